namespace Kiln.UI;

/// <summary>
/// The player's text size: text is drawn this much larger (1 = as laid out), but never wider than its own box and
/// never past <see cref="LargestScaledEm"/> canvas units, so big titles stay as they are and small print grows most.
/// </summary>
public static class UiText
{
    // The current engine's; a new engine draws text at its laid-out size.
    private static readonly EngineValue<float> ScaleSlot = new();

    /// <summary>Text sizes at or above this (canvas units) are not grown.</summary>
    public const float LargestScaledEm = 60f;

    public static float Scale
    {
        get => ScaleSlot.Value > 0f ? ScaleSlot.Value : 1f;
        set
        {
            float v = float.IsFinite(value) ? System.Math.Clamp(value, 0.5f, 2f) : 1f;
            if (v != ScaleSlot.Value)
            {
                ScaleSlot.Value = v;
                UIModule.MarkDirty();
            }
        }
    }

    /// <summary>
    /// The smallest text drawn, as an em size in window units: capitals 12 px high (DejaVu's capitals are 0.73 em),
    /// what handheld screens ask for. Smaller laid-out text is drawn at this size where its box has room.
    /// </summary>
    public const float MinEmPixels = 16.5f;

    /// <summary>Capital height as a share of the em (DejaVu Sans).</summary>
    public const float CapHeight = 0.73f;

    /// <summary>
    /// How much larger than laid out <paramref name="text"/> is drawn on a canvas of <paramref name="canvasScale"/>
    /// pixels per unit: up to the player's text size and the smallest readable size, but never past its own box
    /// (its widest line within the box's width, its lines within its height).
    /// </summary>
    public static float Grow(Text text, float canvasScale, float dpiScale)
    {
        float laidOut = text.fontSize * TextMetrics.LineHeight * canvasScale;
        if (laidOut <= 0f)
        {
            return 1f;
        }
        float wanted = Scaled(text.fontSize) * TextMetrics.LineHeight * canvasScale;
        float pixelSize = System.MathF.Max(wanted, MinEmPixels * TextMetrics.LineHeight * dpiScale);
        float grow = pixelSize / laidOut;
        if (grow <= 1f)
        {
            return grow;
        }
        float widest = 0f;
        int n = text.lineCount;
        for (int i = 0; i < n; i++)
        {
            widest = System.MathF.Max(widest, text.GetLineWidth(i));
        }
        var r = text.rectTransform.rect;
        // A grown label keeps a little air at its box's ends.
        float roomW = widest > 0f ? r.width * 0.9f / widest : grow;
        float roomH = n > 0 && text.lineHeight > 0f ? r.height / (n * text.lineHeight) : grow;
        return System.MathF.Max(1f, System.MathF.Min(grow, System.MathF.Min(roomW, roomH)));
    }

    /// <summary>The size a text of <paramref name="fontSize"/> canvas units is drawn at, in canvas units.</summary>
    public static float Scaled(float fontSize)
    {
        float s = Scale;
        if (s == 1f || fontSize >= LargestScaledEm)
        {
            return fontSize;
        }
        return System.MathF.Min(fontSize * s, System.MathF.Max(fontSize, LargestScaledEm));
    }
}
