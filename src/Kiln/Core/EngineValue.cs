namespace Kiln;

/// <summary>
/// One value that belongs to the current engine (the live instance of a component, a listener, a flag): an
/// <see cref="EngineLocal{T}"/> of a single field. Every engine starts with the initial value, the same one for all
/// of them: give a value or null, never a mutable object (that wants an <see cref="EngineLocal{T}"/> and its factory).
/// </summary>
public sealed class EngineValue<T>
{
    private readonly EngineLocal<Box> slot;

    public EngineValue(T initial = default!)
    {
        slot = new EngineLocal<Box>(() => new Box(initial));
    }

    public T Value
    {
        get => slot.Value.value;
        set => slot.Value.value = value;
    }

    private sealed class Box(T value)
    {
        public T value = value;
    }
}
