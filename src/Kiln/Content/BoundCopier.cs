using System;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// A type's copier for a runtime that generates no code (the shipped program): each field is read and written
/// in place at its offset in the object, typed, so nothing is boxed, and a field the copy must not share goes
/// through a delegate bound to its <see cref="CloneContext"/> method. Nothing is compiled at run time. The offsets
/// are measured once on an instance of the exact type; another type, or a field it cannot bind, is copied by
/// reflection like the rest.
/// </summary>
internal static class BoundCopier
{
    /// <summary>The copier for <paramref name="type"/>, or null when one of its fields cannot be bound.</summary>
    public static Action<object, object, CloneContext>? For(Type type, object sample)
    {
        if (sample.GetType() != type || type.IsValueType || type.IsArray)
        {
            return null;
        }
        var fields = SerializedFields.Of(type);
        var bound = new Field[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var copy = FieldCopier.CopyMethod(f.FieldType);
            if (f.IsStatic || f.FieldType.IsByRefLike || f.FieldType.IsPointer
                || (copy != null && (copy.ReturnType != f.FieldType || copy.GetParameters()[0].ParameterType != f.FieldType)))
            {
                return null;
            }
            try
            {
                bound[i] = (Field)(copy == null
                    ? Activator.CreateInstance(typeof(Plain<>).MakeGenericType(f.FieldType), sample, f)!
                    : Activator.CreateInstance(typeof(Copied<>).MakeGenericType(f.FieldType), sample, f, copy)!);
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or TargetInvocationException or InvalidOperationException)
            {
                // A runtime compiled ahead of time may lack the typed copy for this field: reflection copies the type.
                return null;
            }
        }
        return new Plan(type, bound).Copy;
    }

    private sealed class Plan(Type type, Field[] fields)
    {
        public void Copy(object source, object destination, CloneContext context)
        {
            // The offsets hold for this exact type only.
            if (source.GetType() != type || destination.GetType() != type)
            {
                throw new ArgumentException($"a copier of {type.Name} cannot copy {source.GetType().Name} into {destination.GetType().Name}");
            }
            foreach (var f in fields)
            {
                f.Copy(source, destination, context);
            }
        }
    }

    private abstract class Field
    {
        public abstract void Copy(object source, object destination, CloneContext context);

        protected static ref T At<T>(object o, nint offset) =>
            ref Unsafe.As<byte, T>(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(o).Data, offset));

        /// <summary>Where <paramref name="field"/> sits in <paramref name="sample"/>, from the start of its fields.</summary>
        protected static nint OffsetOf<T>(object sample, FieldInfo field)
        {
            var reference = TypedReference.MakeTypedReference(sample, [field]);
            ref T value = ref __refvalue(reference, T);
            return Unsafe.ByteOffset(ref Unsafe.As<RawData>(sample).Data, ref Unsafe.As<T, byte>(ref value));
        }
    }

    /// <summary>A field assigned as it is: a value, a text, a shared reference.</summary>
    private sealed class Plain<T>(object sample, FieldInfo field) : Field
    {
        private readonly nint offset = OffsetOf<T>(sample, field);

        public override void Copy(object source, object destination, CloneContext context) =>
            At<T>(destination, offset) = At<T>(source, offset);
    }

    /// <summary>A field the copy must not share: mapped into the copied hierarchy, or copied itself.</summary>
    private sealed class Copied<T>(object sample, FieldInfo field, MethodInfo method) : Field
    {
        private readonly nint offset = OffsetOf<T>(sample, field);
        private readonly Func<CloneContext, T, T> copy = method.CreateDelegate<Func<CloneContext, T, T>>();

        public override void Copy(object source, object destination, CloneContext context) =>
            At<T>(destination, offset) = copy(context, At<T>(source, offset));
    }

    /// <summary>The first byte of an object's fields, whatever its type.</summary>
    private sealed class RawData
    {
        public byte Data;
    }
}
