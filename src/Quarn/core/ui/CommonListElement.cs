/*
 * Holds one list row's parts in typed arrays, so code filling the row finds each part by its
 * position; the order set on the template is therefore a contract with that code.
 */
using System;
using Kiln;
using Kiln.UI;

namespace Quarn.Core.UI;

/// <summary>Gives code direct access to an element's parts, set per template.</summary>
public class CommonListElement : Behaviour
{
    public int id;
    public Button[] buttons = Array.Empty<Button>();
    public Image[] images = Array.Empty<Image>();
    public Text[] texts = Array.Empty<Text>();
    public SceneObject[] sceneObjects = Array.Empty<SceneObject>();
    public Toggle[] toggles = Array.Empty<Toggle>();
    public Slider[] sliders = Array.Empty<Slider>();
    public RawImage[] rawImages = Array.Empty<RawImage>();
    public CommonContainer[] containers = Array.Empty<CommonContainer>();
    public CommonListElement[] elements = Array.Empty<CommonListElement>();
    public CommonListElement[] templates = Array.Empty<CommonListElement>();

    /// <summary>
    /// Throws when buttons is empty, which is its default; text and image behave alike.
    /// </summary>
    public Button button => buttons[0];

    public Text text => texts[0];

    public Image image => images[0];
}
