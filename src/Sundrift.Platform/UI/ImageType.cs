/*
 * Whether an Image is drawn whole or cut by FillAmount.
 */
namespace Sundrift.Platform.UI;

public enum ImageType
{
    Simple,
    Filled,
}
