using Platform;

namespace PanelExtension;

/// <summary>The sprite references of a UI bundle (asset "RefSpritList"), made in the editor.</summary>
public sealed class RefSpriteInfoList : ScriptableObject
{
    public List<Sprite> SpiteList = new();
}
