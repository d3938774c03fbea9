using Ostrel.Util;
using Platform;
using Platform.UI;
using Ostrel.Services.UserInterfaceService;

namespace PanelExtension;

/// <summary>
/// The loader class of the UI package: a URL that is no package URL names a bundle and a sprite
/// ("bundle/sprite"), resolved through the bundle's sprite list. One UI texture per URL is made
/// and shared by every loader that shows it.
/// </summary>
public class PanelLoaderExt : GLoader
{
    public const string SpriteListAsset = "RefSpritList";

    /// <summary>Answers a URL from the icon cache (texture) or the bundle's sprite list (sprite).</summary>
    public static void LoadUrl(string url, Action<NTexture>? textureCallback, Action<Sprite>? spriteCallback)
    {
        if (string.IsNullOrEmpty(url) || !url.Contains('/'))
        {
            OstrelLogger.LogError("正确的资源路径应该是 bunle名字/asset名字");
            return;
        }
        var ui = UserInterfaceSystem.Installed;
        if (ui == null) return;
        if (textureCallback != null && ui.CachedIconDict.TryGetValue(url, out var cached))
        {
            textureCallback(cached);
            return;
        }
        int slash = url.LastIndexOf('/');
        string bundleName = url[..slash], spriteName = url[(slash + 1)..];
        if (ui.CachedRefSpriteInfoDic.TryGetValue(bundleName, out var list))
        {
            Answer(list, spriteName, spriteCallback);
            return;
        }
        var resources = ui.ResourceSystem;
        resources?.LoadRefSpriteInfoAsset(bundleName, SpriteListAsset, loaded =>
        {
            // A bundle without a sprite list is not cached: a later request asks again.
            if (loaded == null) return;
            if (!ui.CachedRefSpriteInfoDic.TryGetValue(bundleName, out var kept))
                ui.CachedRefSpriteInfoDic[bundleName] = kept = loaded;
            Answer(kept, spriteName, spriteCallback);
        });
    }

    private static void Answer(RefSpriteInfoList list, string spriteName, Action<Sprite>? spriteCallback)
    {
        if (spriteCallback == null) return;
        foreach (var s in list.SpiteList)
        {
            if (s != null && s.name == spriteName)
            {
                spriteCallback(s);
                return;
            }
        }
    }

    /// <summary>The sprite's rectangle with the origin moved from the bottom left to the top left.</summary>
    public static Rect ConvertSpriteTextureRect(Sprite sprite)
    {
        var r = sprite.rect;
        int h = sprite.texture?.Height ?? 0;
        return new Rect(r.X, h - r.Y - r.Height, r.Width, r.Height);
    }

    protected override void LoadExternal()
    {
        var myUrl = url;
        LoadUrl(myUrl, onExternalLoadSuccess, sprite =>
        {
            if (sprite.texture == null || isDisposed || url != myUrl) return;
            var icons = UserInterfaceSystem.Installed?.CachedIconDict;
            if (icons == null) return;
            if (!icons.TryGetValue(myUrl, out var tex))
                icons[myUrl] = tex = new NTexture(sprite.texture, ConvertSpriteTextureRect(sprite), sprite.rotated);
            onExternalLoadSuccess(tex);
        });
    }
}
