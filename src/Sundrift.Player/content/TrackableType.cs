/*
 * Tells three kinds of content apart by explicit numbers, so reordering the names changes no
 * value.
 */
namespace SundriftProgram;

public enum TrackableType
{
    Image = 0,
    Video = 1,
    Website = 2,
}
