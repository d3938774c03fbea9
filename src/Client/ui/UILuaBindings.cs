/*
 * Registers with a Lua VM the types and members that UI scripts work with. Register makes one pass
 * over the service types, the helpers, the scene components and the UI package, and keeps no state
 * of its own. Some types are entered with their public members as a whole, others with a chosen
 * list, so a new member on a listed type has to be added here by hand.
 */
using PanelExtension;
using Platform.Lua;
using Platform.UI;

namespace Ostrel.Services.UserInterfaceService;

/// <summary>What the scripts reach of the UI layer and of the UI package under it.</summary>
public static class UILuaBindings
{
    public static void Register(LuaVm vm)
    {
        // Service, loader class
        vm.Register<Api.IUserInterfaceSystem>(b => b.PublicMembers());
        vm.Register<Api.Facade.UserInterfaceSystem>(b => b.Property("That"));
        vm.Register<UserInterfaceSystem>(b => b.Method(nameof(UserInterfaceSystem.Init)).Method(nameof(UserInterfaceSystem.OnDestroy))
            .Property(nameof(UserInterfaceSystem.ResourceSystem)).Property(nameof(UserInterfaceSystem.CachedIconDict)).Property(nameof(UserInterfaceSystem.CachedRefSpriteInfoDic)));
        vm.Register<PanelLoaderExt>(b => b.Method(nameof(PanelLoaderExt.LoadUrl)));

        // Helpers, markers, previews
        vm.Register(typeof(global::Util.PanelUtil), b => b.PublicMembers());
        // A static class cannot be a type argument in C#, so Render goes in through typeof. The
        // global:: prefix is needed because inside this namespace a bare Util would bind to
        // Ostrel.Util. GetSortingOrder is internal and so not among the public members.
        vm.Register(typeof(global::Util.Render), b => b.PublicMembers());
        vm.Register<global::Util.EdgeDetection>(b => b.PublicMembers());
        vm.Register<global::Util.EdgeFix>(b => b.Property("MainCom").Method(nameof(global::Util.EdgeFix.SetCamera)).Method(nameof(global::Util.EdgeFix.GetPos)));
        // Create and LoadModel are named once each, though both have several overloads. Render,
        // Texture, DisplayImage and Model are not in the list.
        vm.Register<global::Util.RenderImage>(b => b.Method(nameof(global::Util.RenderImage.Create)).Method(nameof(global::Util.RenderImage.Dispose))
            .Method(nameof(global::Util.RenderImage.SetBackground)).Method(nameof(global::Util.RenderImage.LoadModel)).Method(nameof(global::Util.RenderImage.UnloadModel))
            .Method(nameof(global::Util.RenderImage.FadeToColor)).Property(nameof(global::Util.RenderImage.ModelRoot)).Property(nameof(global::Util.RenderImage.RootObj))
            .Property(nameof(global::Util.RenderImage.Mute)).Property(nameof(global::Util.RenderImage.Fps)));

        // Scene-bound components
        vm.Register<Ostrel.PanelExtension.PanelBillboard>(b => b.Property("FaceTarget").Field("managed").Field("visible").Field("offsetPos").Field("targetTransform").Property("CanTouch"));
        vm.Register<PanelScreenSpaceBillboard>(b => b.Field("target").Field("fObject").Field("offset"));
        vm.Register<global::UI.PanelTypeEffect>(b => b.Method("StartType").Method("Finish").Property("IsTyping"));
        // EmojiParser hides the inst of UBBParser with its own, so each parser type registers the
        // property separately.
        vm.Register<EmojiParser>(b => b.Property("inst").Method(nameof(EmojiParser.SetTextInputEmojies)).Method(nameof(EmojiParser.SetRichTextFieldEmojies)));

        // The UI package
        vm.Register<GObject>(b => b.PublicMembers());
        vm.Register<GComponent>(b => b.PublicMembers());
        vm.Register<GGraph>(b => b.PublicMembers());
        vm.Register<GImage>(b => b.PublicMembers());
        vm.Register<GLoader>(b => b.PublicMembers());
        vm.Register<GTextField>(b => b.PublicMembers());
        vm.Register<GRichTextField>(b => b.PublicMembers());
        vm.Register<GTextInput>(b => b.PublicMembers());
        vm.Register<GButton>(b => b.PublicMembers());
        vm.Register<GList>(b => b.PublicMembers());
        vm.Register<GRoot>(b => b.PublicMembers());
        vm.Register<Controller>(b => b.PublicMembers());
        vm.Register<UIPackage>(b => b.PublicMembers());
        vm.Register<Stage>(b => b.PublicMembers());
        vm.Register<EventListener>(b => b.PublicMembers());
        vm.Register<TextFormat>(b => b.PublicMembers());
        vm.Register<NTexture>(b => b.PublicMembers());
        vm.Register<Emoji>(b => b.PublicMembers());
        vm.Register<DisplayObject>(b => b.PublicMembers());
        vm.Register<PolygonMesh>(b => b.PublicMembers());
        // The entries must match how a member is declared, with Property for properties and Field
        // for fields.
        vm.Register<UIPanel>(b => b.Property("ui").Property("sortingOrder").Field("packageName").Field("componentName"));
        vm.Register<UBBParser>(b => b.Property("inst").Method(nameof(UBBParser.Parse)));
        vm.Register(typeof(UIConfig), b => b.PublicMembers());
        vm.Register(typeof(UIObjectFactory), b => b.PublicMembers());
    }
}
