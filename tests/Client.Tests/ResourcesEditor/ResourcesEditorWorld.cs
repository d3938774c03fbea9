using System.Numerics;
using System.Runtime.CompilerServices;
using Client.Tests.Resources;
using Ostrel.Services.UserInterfaceService;
using Platform;
using Platform.UI;
using ToolsProject.ResourcesEditor;

namespace Client.Tests.ResourcesEditor;

/// <summary>
/// The resources editor on real bundles (the repository's "UIResEditor" package among them), a
/// started UI service and a temp data folder, driven by clicks, keys and typing through the engine's input.
/// </summary>
public sealed class ResourcesEditorWorld : IDisposable
{
    private readonly ScriptedInput _input = new();

    public ResourcesEditorWorld(params string[] bundleNames)
    {
        string package = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "Bundles", "ui", "uireseditor", "UIResEditor_ui.json"));
        World = new BundleWorld().Build(content: w =>
        {
            BundleWorld.Standard(w);
            w.Bundle("ui/uireseditor");
            w.Write("Bundles/ui/uireseditor/UIResEditor_ui.json", package);
        });
        Ui = new UserInterfaceSystem { ResourceSystem = World.Service };
        Ui.Init();
        Data = Path.Combine(World.T.Root, "designer");
        Directory.CreateDirectory(Data);
        ResourcesEditorToolMode.DataDirectory = Data;
        ResourcesEditorToolMode.UiSystem = () => Ui;
        ResourcesEditorToolMode.BundleNames = () => bundleNames;
        World.T.Engine.InputSource = _input;
    }

    public BundleWorld World { get; }
    public UserInterfaceSystem Ui { get; }
    public string Data { get; }
    public ToolsProject.ResourcesEditor.ResourcesEditor Editor { get; private set; } = null!;
    public UIMain Main => Editor.Main!;
    public GComponent Screen => Main._mainComponent;
    public string AssetConfigPath => Data + ToolsProject.ResourcesEditor.ResourcesEditor.AssetConfigFile;
    public string CustomTypePath => Data + ToolsProject.ResourcesEditor.ResourcesEditor.CustomTypeFile;

    /// <summary>Opens the editor (closing an open one first) and lets it start.</summary>
    public ResourcesEditorWorld Open()
    {
        if (ToolsProject.ResourcesEditor.ResourcesEditor.Instance is { } open) EngineObject.Destroy(open.GameObject);
        World.Frames(1);
        Editor = ResourcesEditorToolMode.OpenEditor()!;
        World.Frames(1);
        Assert.NotNull(Editor.Main);
        return this;
    }

    public string[] Listed => Main.UseAbleAssetConfigList.Select(a => a.BundleName).ToArray();
    public string[] MainTypes => Main.CustomResTypeConfigSet.CustomResTypeConfigList.Select(t => t.MainType).ToArray();
    public string[] Errors => World.Errors;

    /// <summary>A press and release at the centre of <paramref name="o"/> (a stage rectangle mapped to screen pixels).</summary>
    public void Click(GObject o)
    {
        var c = o.LocalToGlobal(new Vector2(o.width / 2, o.height / 2));
        var screen = new Vector2(c.X, Stage.inst.stageHeight - c.Y);
        _input.Then(s => s.SetPointer(0, screen)).Then(s => s.ReleasePointer(0)).Idle();
        World.Frames(3);
    }

    public void Click(string child) => Click(Screen.GetChild(child)!);

    /// <summary>The list item showing <paramref name="index"/>.</summary>
    public GObject Item(string list, int index) => Screen.GetChild(list)!.asList!.GetItemAt(index)!;

    public void ClickItem(string list, int index) => Click(Item(list, index));

    /// <summary>Clicks a text input and types into it, one character a frame; Return at the end when asked.</summary>
    public void Type(GObject input, string text, bool submit = false)
    {
        Click(input);
        foreach (char ch in text) _input.Then(s => s.TypeText(ch.ToString()));
        if (submit) _input.Then(s => s.PressKey(KeyCode.Return)).Then(s => s.ReleaseKey(KeyCode.Return));
        World.Frames(text.Length + (submit ? 2 : 0));
    }

    /// <summary>Clicks a text input and deletes its text with Backspace.</summary>
    public void Erase(GObject input)
    {
        Click(input);
        int n = input.asTextField!.text.Length;
        for (int i = 0; i < n; i++) _input.Then(s => s.PressKey(KeyCode.Backspace)).Then(s => s.ReleaseKey(KeyCode.Backspace));
        World.Frames(2 * n);
    }

    public void Type(string child, string text, bool submit = false) => Type(Screen.GetChild(child)!, text, submit);

    /// <summary>Picks item <paramref name="index"/> of a combo box from its popup.</summary>
    public void Pick(GComboBox box, int index)
    {
        Click(box);
        Assert.True(box.isPopupShown);
        var popup = GRoot.inst.GetChild("ComboBoxPopup")!.asCom!;
        Click(popup.GetChild("item" + index)!);
    }

    public void Keys(params Action<InputState>[] frames)
    {
        foreach (var f in frames) _input.Then(f);
        World.Frames(frames.Length);
    }

    public UIConfirmTips Confirm => Editor.ConfirmTips!;

    public void Dispose()
    {
        ResourcesEditorToolMode.DataDirectory = null;
        ResourcesEditorToolMode.BundleNames = ResourcesEditorToolMode.BuiltinBundleNames;
        ResourcesEditorToolMode.UiSystem = () => Ostrel.Services.UserInterfaceService.Api.Facade.UserInterfaceSystem.That;
        if (ToolsProject.ResourcesEditor.ResourcesEditor.Instance is { } open) EngineObject.Destroy(open.GameObject);
        UserInterfaceSystem.OnDestroy();
        World.Dispose();
    }

    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
