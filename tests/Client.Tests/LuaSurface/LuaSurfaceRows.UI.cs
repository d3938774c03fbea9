/*
 * Lists the names that scripts must reach in the UI service and its facade, and in the panel,
 * rendering and edge helpers. They are tested for reachability through Lua only: nothing here
 * loads a panel or draws. Two namespaces end in PanelExtension, one at the root and one under
 * Ostrel, and PanelBillboard belongs to the second.
 */
namespace Client.Tests.LuaSurface;

public static partial class LuaSurfaceRows
{
    /// <summary>
    /// A passing entry means that the name resolves from a script, whichever way it was registered:
    /// as a method, as a getter or setter, or as a static read from the CS path. CachedIconDict and
    /// CachedRefSpriteInfoDic are asked of both IUserInterfaceSystem and UserInterfaceSystem, so
    /// both types must expose them.
    /// </summary>
    public static readonly (System.Type Type, string[] Members)[] UI =
    {
        (typeof(Ostrel.Services.UserInterfaceService.Api.Facade.UserInterfaceSystem), new[] { "That" }),
        (typeof(Ostrel.Services.UserInterfaceService.Api.IUserInterfaceSystem), new[]
        {
            "CachedIconDict", "CachedRefSpriteInfoDic", "InitStablePackageList", "RegisterFont", "UnregisterFont", "ClearFonts",
            "LoadGameObjectToUI", "LoadCom", "TryRemovePackage",
        }),
        (typeof(Ostrel.Services.UserInterfaceService.UserInterfaceSystem), new[] { "Init", "OnDestroy", "ResourceSystem", "CachedIconDict", "CachedRefSpriteInfoDic" }),
        (typeof(global::PanelExtension.PanelLoaderExt), new[] { "LoadUrl" }),
        (typeof(global::Util.PanelUtil), new[]
        {
            "BoldFont", "IsBoldLang", "Button_SetState", "SetBoldByFont", "SetWithEllipsis", "SetGListNumItems", "SetGLoaderUrl",
            "SetRectPolygon", "GetPolygonFixedPoint", "IsInStageRect",
        }),
        (typeof(global::Util.Render), new[]
        {
            "SetCullingMask", "SetLightCullingMask", "SetLayer", "SetTiling", "SetColor", "SetSortingLayer", "SetSortingOrder",
            "SetSortingLayerAndOrder", "SetSortingLayerAndOrderAndRenderQueue", "SetRenderQueue",
        }),
        (typeof(global::Util.EdgeDetection), new[] { "GetEdgeDetectResult", "edgeUp", "edgeDown", "edgeLeft", "edgeRight" }),
        (typeof(global::Util.EdgeFix), new[] { "MainCom", "SetCamera", "GetPos" }),
        (typeof(global::Util.RenderImage), new[] { "Create", "Dispose", "SetBackground", "LoadModel", "UnloadModel", "FadeToColor", "ModelRoot", "RootObj", "Mute", "Fps" }),
        (typeof(Ostrel.PanelExtension.PanelBillboard), new[] { "FaceTarget", "managed", "visible", "offsetPos", "targetTransform", "CanTouch" }),
        (typeof(global::UI.PanelTypeEffect), new[] { "StartType", "Finish", "IsTyping" }),
        (typeof(global::PanelExtension.EmojiParser), new[] { "inst", "SetTextInputEmojies", "SetRichTextFieldEmojies" }),
    };
}
