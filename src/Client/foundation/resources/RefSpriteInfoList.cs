using Platform;

namespace PanelExtension;

/// <summary>
/// The sprite references of a UI bundle (asset "RefSpritList"), made in the editor. The platform's
/// sprites are its 2D textures.
/// </summary>
public sealed class RefSpriteInfoList : ScriptableObject
{
    public List<Texture2D> SpiteList = new();
}
