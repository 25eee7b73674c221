/*
 * Axis along which a filled Image is cut by its amount.
 */
namespace Sundrift.Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
