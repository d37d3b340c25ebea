/*
 * Names two font styles; Normal, being zero, is the default value.
 */
namespace Kiln.UI;

public enum FontStyle
{
    Normal,
    Bold,
}
