/*
 * Tells UISound when to play: Button on click, Window on enable.
 */
namespace TeloVarin.Client.UI;

public enum UISoundType
{
    Button = 0,
    Window = 1,
    Tip = 2,
}
