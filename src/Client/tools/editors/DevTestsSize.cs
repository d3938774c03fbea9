using Platform;

namespace Util
{
    /// <summary>The footprint in tiles of an event-editor object.</summary>
    public sealed class Size : MonoBehaviour
    {
        public Vector2Int size;
    }
}
