/*
 * Describes a surface as a shader name, a main colour and three lists of named values that are
 * searched by exact name from the front. Setters overwrite the matching entry or append one, and
 * raise version as they go; getters fall back to a default when the name is missing. The name
 * "_Color" stands for the main colour field and is kept out of the colour list by the setter. The
 * lists also matter to batching: MeshDrawList.IsPlain accepts only materials whose lists are all
 * empty, so one added entry makes a renderer draw alone.
 */
using System;
using System.Collections.Generic;

namespace Kiln;

/// <summary>
/// A class rather than a struct, so a setter that finds an entry can change its value in place
/// inside the list.
/// </summary>
[Serializable]
public sealed class MaterialFloat
{
    public string name = "";
    public float value;
}

[Serializable]
public sealed class MaterialColor
{
    public string name = "";
    public Color value = Color.White;
}

[Serializable]
public sealed class MaterialTexture
{
    public string name = "";
    public string path = "";
    /// <summary>
    /// Filled by SetTexture, or by GetTexture from path on first request.
    /// </summary>
    [RuntimeOnly] public Texture2D? texture;
    [RuntimeOnly] public RenderTexture? renderTexture;
}

/// <summary>
/// How a surface is drawn: a named shader, a main colour and named uniforms. Renderers share a material
/// until one asks for its own copy through <c>material</c>.
/// </summary>
public sealed class Material
{
    public string shader = Shader.Lit;
    public Color color = Color.White;
    public List<MaterialFloat> floats = new();
    public List<MaterialColor> colors = new();
    public List<MaterialTexture> textures = new();
    public string name = "";

    /// <summary>Bumped on every change so the backend can skip re-uploading unchanged uniforms.</summary>
    public int version { get; private set; }

    public Material()
    {
    }

    public Material(string shader, Color color)
    {
        this.shader = shader;
        this.color = color;
    }

    /// <summary>
    /// Builds new entry objects, so a later SetFloat or SetColor on the copy leaves the source
    /// alone. Textures are copied by reference, so both materials show the same texture objects.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        color = source.color;
        name = source.name;
        foreach (var f in source.floats)
        {
            floats.Add(new MaterialFloat { name = f.name, value = f.value });
        }
        foreach (var c in source.colors)
        {
            colors.Add(new MaterialColor { name = c.name, value = c.value });
        }
        foreach (var t in source.textures)
        {
            textures.Add(new MaterialTexture { name = t.name, path = t.path, texture = t.texture, renderTexture = t.renderTexture });
        }
    }

    public Color mainColor
    {
        get => color;
        set
        {
            color = value;
            version++;
        }
    }

    /// <summary>
    /// Tells a missing property from one that holds the default: GetFloat returns 0 in both cases.
    /// "_Color" is present on every material because it is a field.
    /// </summary>
    public bool HasProperty(string property)
    {
        if (property == "_Color")
        {
            return true;
        }
        foreach (var f in floats)
        {
            if (f.name == property)
            {
                return true;
            }
        }
        foreach (var c in colors)
        {
            if (c.name == property)
            {
                return true;
            }
        }
        foreach (var t in textures)
        {
            if (t.name == property)
            {
                return true;
            }
        }
        return false;
    }

    public void SetFloat(string property, float value)
    {
        version++;
        foreach (var f in floats)
        {
            if (f.name == property)
            {
                f.value = value;
                return;
            }
        }
        floats.Add(new MaterialFloat { name = property, value = value });
    }

    public float GetFloat(string property)
    {
        foreach (var f in floats)
        {
            if (f.name == property)
            {
                return f.value;
            }
        }
        return 0f;
    }

    /// <summary>
    /// "_Color" goes to the field and returns early, so recolouring adds no list entry and an
    /// opaque material can stay batchable.
    /// </summary>
    public void SetColor(string property, Color value)
    {
        version++;
        if (property == "_Color")
        {
            color = value;
            return;
        }
        foreach (var c in colors)
        {
            if (c.name == property)
            {
                c.value = value;
                return;
            }
        }
        colors.Add(new MaterialColor { name = property, value = value });
    }

    public Color GetColor(string property)
    {
        if (property == "_Color")
        {
            return color;
        }
        foreach (var c in colors)
        {
            if (c.name == property)
            {
                return c.value;
            }
        }
        return Color.Black;
    }

    public void SetTexture(string property, Texture2D? texture) => SetTextureSlot(property).texture = texture;

    public void SetTexture(string property, RenderTexture? texture) => SetTextureSlot(property).renderTexture = texture;

    public Texture2D? GetTexture(string property)
    {
        foreach (var t in textures)
        {
            if (t.name == property)
            {
                // Loads on first use and keeps the result in the slot. A load that gives null is
                // tried again on the next call, since ??= still finds null.
                t.texture ??= t.path.Length > 0 ? Resources.Load<Texture2D>(t.path) : null;
                return t.texture;
            }
        }
        return null;
    }

    /// <summary>
    /// Finds or adds the slot and empties both references first, so after either SetTexture
    /// overload at most one of the two kinds is set.
    /// </summary>
    private MaterialTexture SetTextureSlot(string property)
    {
        version++;
        foreach (var t in textures)
        {
            if (t.name == property)
            {
                t.texture = null;
                t.renderTexture = null;
                return t;
            }
        }
        var slot = new MaterialTexture { name = property };
        textures.Add(slot);
        return slot;
    }
}
