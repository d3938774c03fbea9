using Platform;

namespace Util;

/// <summary>An event object's footprint in tiles (x by y), read by the event editor's alignment.</summary>
public class Size : MonoBehaviour
{
    public Vector2Int size;
}
