/// <summary>
/// Wraps a list of Colors in one serializable object; the list starts empty.
/// </summary>
[Serializable]
public class ColorDataItem
{
    public List<Colors> ColorData = new();
}
