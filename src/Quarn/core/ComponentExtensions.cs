/*
 * Looks up and changes scene objects through their components, mostly behind an existence check.
 * Layer and tag changes cover a whole tree by way of SceneObjectExtensions.Walk, while the other
 * setters touch one object. The SceneObject overloads for position and rotation forward to the
 * component or transform versions, so the choice between local and world space is made in one
 * place for each. No state is kept between calls.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;

/// <summary>Safe short-hands on components and scene objects: each does nothing for an absent or destroyed object.</summary>
public static class ComponentExtensions
{
    public static SceneObject? FindDeep(this Component self, string name, bool includeInactive = false) =>
        self.Exists() ? SceneObjectExtensions.FindDeep(self.sceneObject, name, includeInactive) : null;

    /// <summary>The materials of every mesh renderer in the walk, in walk order: the shared ones, or each renderer's own copy.</summary>
    public static List<Material> FindMaterials(this Component self, bool includeInactive = false, bool sharedMaterial = true) =>
        self.Exists() ? SceneObjectExtensions.FindMaterials(self.sceneObject, includeInactive, sharedMaterial) : new List<Material>();

    /// <summary>
    /// Moves the walked objects to the named layer. The ignore list is matched against the layer an
    /// object has before the change, and a match skips that object alone, not the walk.
    /// </summary>
    public static void SetLayer(this Component self, string layerName, bool includeInactive = false, List<string>? ignoreLayerName = null)
    {
        if (!self.Exists())
        {
            return;
        }
        int layer = Layers.NameToLayer(layerName);
        // The name is resolved once, ahead of the walk, so an unknown layer leaves the tree
        // untouched instead of half changed.
        if (layer < 0)
        {
            Log.Warning($"SetLayer: no layer named \"{layerName}\"");
            return;
        }
        foreach (var so in SceneObjectExtensions.Walk(self.sceneObject, includeInactive))
        {
            if (ignoreLayerName != null && ignoreLayerName.Contains(Layers.LayerToName(so.layer)))
            {
                continue;
            }
            so.layer = layer;
        }
    }

    /// <summary>
    /// Works like SetLayer, but the tag is assigned as given, with no lookup or warning. The ignore
    /// list holds the tags to preserve.
    /// </summary>
    public static void SetTag(this Component self, string tagName, bool includeInactive = false, List<string>? ignoreTagName = null)
    {
        if (!self.Exists())
        {
            return;
        }
        foreach (var so in SceneObjectExtensions.Walk(self.sceneObject, includeInactive))
        {
            if (ignoreTagName != null && ignoreTagName.Contains(so.tag))
            {
                continue;
            }
            so.tag = tagName;
        }
    }

    public static void SetActive(Component? obj, bool isActive)
    {
        // Compares with the object's own flag, not with its state in the hierarchy: under an
        // inactive parent, an object already switched on is left as it is.
        if (obj.Exists() && obj!.sceneObject.Exists() && obj.sceneObject.activeSelf != isActive)
        {
            obj.sceneObject.SetActive(isActive);
        }
    }

    public static void SetActive(SceneObject? obj, bool isActive)
    {
        if (obj.Exists() && obj!.activeSelf != isActive)
        {
            obj.SetActive(isActive);
        }
    }

    public static void SetPosition(Component? obj, Vector3 position, bool isLocal)
    {
        if (!obj.Exists())
        {
            return;
        }
        if (isLocal)
        {
            obj!.transform.localPosition = position;
        }
        else
        {
            obj!.transform.position = position;
        }
    }

    public static void SetPosition(SceneObject? obj, Vector3 position, bool isLocal)
    {
        if (obj.Exists())
        {
            // A transform is itself a component, so this lands in the overload above.
            SetPosition(obj!.transform, position, isLocal);
        }
    }

    /// <summary>
    /// The factor goes to all three axes: 2 becomes (2, 2, 2).
    /// </summary>
    public static void SetScale(SceneObject? obj, float scaleFactor) => SetScale(obj, new Vector3(scaleFactor));

    public static void SetScale(Transform? obj, float scaleFactor) => SetScale(obj, new Vector3(scaleFactor));

    public static void SetScale(SceneObject? obj, Vector3 scale)
    {
        if (obj.Exists())
        {
            // This is the local scale, so the parents' scales still multiply it.
            obj!.transform.localScale = scale;
        }
    }

    public static void SetScale(Transform? obj, Vector3 scale)
    {
        if (obj.Exists())
        {
            obj!.localScale = scale;
        }
    }

    public static void SetRotate(SceneObject? obj, Vector3 rotate, bool isLocal)
    {
        if (obj.Exists())
        {
            SetRotate(obj!.transform, rotate, isLocal);
        }
    }

    /// <summary>
    /// Builds the rotation from Euler angles and replaces the present one instead of adding to it.
    /// </summary>
    public static void SetRotate(Transform? obj, Vector3 rotate, bool isLocal)
    {
        if (!obj.Exists())
        {
            return;
        }
        if (isLocal)
        {
            obj!.localRotation = Mathf.Euler(rotate);
        }
        else
        {
            obj!.rotation = Mathf.Euler(rotate);
        }
    }

    /// <summary>
    /// A call with just two arguments lands here, so braces in the content are shown literally and
    /// not read as placeholders.
    /// </summary>
    public static void SetText(Text? txt, string content)
    {
        if (txt.Exists() && txt!.sceneObject.Exists())
        {
            txt.text = content;
        }
    }

    /// <summary>Sets the label to <paramref name="format"/> with "{0}", "{1}", ... replaced by the texts of <paramref name="content"/>.</summary>
    public static void SetText(Text? txt, string format, params string[] content)
    {
        if (txt.Exists() && txt!.sceneObject.Exists())
        {
            // "{0}/{1}" with "3" and "10" gives "3/10". A placeholder without a matching text
            // throws a FormatException. The texts arrive as strings, so numbers must be formatted
            // by the caller.
            txt.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, content);
        }
    }

    /// <summary>
    /// Only the image is checked; a null sprite is passed on and replaces the current one.
    /// </summary>
    public static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image.Exists() && image!.sceneObject.Exists())
        {
            image.sprite = sprite;
        }
    }

    /// <summary>
    /// Puts the component at its parent's origin, unrotated and at scale one.
    /// </summary>
    public static void SetParentSceneObject(this Component self, Component parent) =>
        SetParentSceneObject(self, parent, Vector3.Zero, Vector3.Zero, Vector3.One);

    public static void SetParentSceneObject(this Component self, Component parent, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        // The parent comes first because the values below are relative to it; they overwrite
        // whatever local placement the move left. Both components are read directly, so both must
        // exist.
        self.transform.SetParent(parent.transform);
        self.transform.localPosition = position;
        self.transform.localScale = scale;
        self.transform.localRotation = Mathf.Euler(rotation);
    }
}
