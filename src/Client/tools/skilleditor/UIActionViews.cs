/*
 * Connects the widgets of the skill editor's action list to the action models, in both directions.
 * Bind sets a view up: it adds the common widgets, loads the control map, fills the widgets
 * through the virtual ShowModel and attaches handlers through the virtual BindControl. Each
 * concrete view overrides both methods and uses the same widget names in each, so a renamed widget
 * or a new field has to be changed in both. A handler checks its input, writes the model and, if
 * bound with refresh, calls ShowModel again. The Show helpers set values without notifying, which
 * keeps that cycle from triggering itself.
 */
using System.Globalization;
using Platform;
using Platform.Widgets;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// The property view of one action in the main window's action list: common start, duration,
/// delete and copy widgets, then the type's own. Every edit goes straight into the model.
/// </summary>
public class UIActionViewBase : UISKBase
{
    /// <summary>
    /// These four names are keys into the main window's controlsMap, not the view's own. The
    /// spelling is part of the key, so it has to match the widget names exactly.
    /// </summary>
    public const string DurationTemplate = "@AcionItemTemp_Duration";
    public const string StartTemplate = "@AcionItemTemp_Start";
    public const string DeleteTemplate = "@AcionItemTemp_DeleteBtn";
    public const string CopyTemplate = "@AcionItemTemp_CopyBtn";

    /// <summary>
    /// Null until Bind sets it, and nothing but Bind can set it. The handlers read this property
    /// when they run rather than capturing a model when they are attached.
    /// </summary>
    public ActionBaseModel? ActionBaseModel { get; private set; }

    /// <summary>Decimal 32-bit integers; surrounding spaces and a leading sign are accepted.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Call this before anything else on the view, and once per view: a second call would
    /// instantiate another set of the common widgets and attach the handlers again.
    /// </summary>
    public void Bind(ActionBaseModel model)
    {
        ActionBaseModel = model;
        // The order of these steps matters. The common widgets have to exist before
        // LoadControlMap, because ShowModel and BindControl then look them up by name alongside
        // the view's own. The model is set first because ShowModel reads it.
        AddStartAndDuration();
        GameObject.SetActive(true);
        LoadControlMap();
        ShowModel();
        BindControl();
    }

    /// <summary>Copies of the four common templates, each made the first child: copy, delete, start, duration, then the view's own.</summary>
    public void AddStartAndDuration()
    {
        var main = UISKMain.Instance;
        // Without the main window there are no templates to copy. The view still opens with its
        // own widgets, and the log names only the first template although all four are skipped.
        if (main == null)
        {
            Debug.LogError("找不到控件" + DurationTemplate);
            return;
        }
        // Listed in reverse of the order on screen: each copy goes to index 0 and pushes the
        // earlier ones down, so duration, added first, ends up last of the four. To move a widget,
        // change its place in this array. A null name leaves the copy with the name Instantiate
        // gives it.
        foreach (var (template, name) in new[] { (DurationTemplate, (string?)null), (StartTemplate, null), (DeleteTemplate, "@DeleteBtnGo"), (CopyTemplate, "@CopyBtnGo") })
        {
            // A missing template costs only its own widget; the loop goes on with the others.
            if (!main.controlsMap.TryGetValue(template, out var source))
            {
                Debug.LogError("找不到控件" + template);
                continue;
            }
            var copy = EngineObject.Instantiate(source, Transform);
            // The two buttons get the fixed names under which BindCommonControl looks them up.
            if (name != null) copy.Name = name;
            copy.Transform.SetSiblingIndex(0);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.SetActive(true);
        }
    }

    /// <summary>Writes the model into the widgets and shows the groups that apply; each view overrides it.</summary>
    public virtual void ShowModel() { }

    public void ShowCommonModel()
    {
        // The base ShowModel is empty, so a view gets its start and duration filled in only if its
        // override calls this method.
        if (ActionBaseModel == null) return;
        ShowInt("@StartTimeInput", ActionBaseModel.StartTime);
        ShowInt("@DurationInput", ActionBaseModel.Duration);
    }

    public void BindCommonControl()
    {
        // The model can be taken as non-null here because Bind sets it before attaching handlers.
        // Refresh goes through the virtual ShowModel, so an edit to a common field redraws the
        // whole view, not just these two inputs.
        BindInt("@StartTimeInput", v => ActionBaseModel!.StartTime = v, true, "开始时间请输入int类型的");
        BindInt("@DurationInput", v => ActionBaseModel!.Duration = v, true, "持续时间请输入int类型的");
        LoadControl<Button>("@DeleteBtnGo")?.onClick.AddListener(() =>
        {
            if (ActionBaseModel != null) UISKMain.Instance?.RemoveAction(ActionBaseModel);
        });
        LoadControl<Button>("@CopyBtnGo")?.onClick.AddListener(() =>
        {
            // The model is held in a local so that the copy, the null check and the two
            // assignments all concern the same object.
            var model = ActionBaseModel;
            var copy = SkillEditor.DeepCopyByReflection(model);
            if (model == null || copy == null) return;
            // Start and duration are assigned explicitly, so the new action has the source's
            // timing whatever the reflection copy did with these two members.
            copy.StartTime = model.StartTime;
            copy.Duration = model.Duration;
            UISKMain.Instance?.CopyActionModel(copy);
        });
    }

    /// <summary>The common handlers, then the view's own.</summary>
    public virtual void BindControl() => BindCommonControl();

    // Widget helpers: showing never raises the change handlers.

    protected void ShowInt(string name, int value) => ShowText(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A null string is shown as an empty field. ShowInt also ends here, so every number is
    /// displayed without raising onEndEdit.
    /// </summary>
    protected void ShowText(string name, string? value) => LoadControl<InputField>(name)?.SetTextWithoutNotify(value ?? "");

    protected void ShowToggle(string name, bool value) => LoadControl<Toggle>(name)?.SetIsOnWithoutNotify(value);

    protected void ShowGroup(string name, bool shown)
    {
        // Changes visibility only. A hidden group's values stay in the model and reappear when the
        // group is shown again. An unknown name is logged and the remaining groups are still
        // processed.
        if (controlsMap.TryGetValue(name, out var go)) go.SetActive(shown);
        else Debug.LogError("找不到控件" + name);
    }

    /// <summary>Refills a dropdown from an option list (labels in list order) and selects a position.</summary>
    protected void ShowDropdown<T>(string name, List<T> items, Func<T, string?> label, int position)
    {
        // The callers pass an enumeration value as the position, and BindDropdown hands the
        // position back to be cast to the enumeration. The option list must therefore be ordered
        // by enumeration value from 0: value 2 selects the third label, and picking the third
        // label stores 2.
        var dropdown = LoadControl<Dropdown>(name);
        if (dropdown == null) return;
        dropdown.ClearOptions();
        var labels = new List<string>(items.Count);
        foreach (var item in items) labels.Add(label(item) ?? "");
        dropdown.AddOptions(labels);
        // Set after the new options are in place, so that the position refers to this list and not
        // to the one just cleared. The refresh that follows redraws the caption, which may need it
        // even when the position is the same but the labels were rebuilt.
        dropdown.SetValueWithoutNotify(position);
        dropdown.RefreshShownValue();
    }

    /// <summary>
    /// Runs after the setter has stored the value. Refresh is needed where a change affects other
    /// widgets, such as groups that appear or disappear. It also rewrites the typed text in plain
    /// form: "007" becomes "7". Without refresh the field keeps what was typed.
    /// </summary>
    private void Changed(bool refresh)
    {
        if (refresh) ShowModel();
    }

    /// <summary>An integer field: a text that parses is stored, anything else logs <paramref name="error"/> and changes nothing.</summary>
    protected void BindInt(string name, Action<int> set, bool refresh, string error, bool refuseEmpty = false)
    {
        LoadControl<InputField>(name)?.onEndEdit.AddListener(text =>
        {
            // Empty text would fail the parse below anyway, so refuseEmpty only selects a
            // different message; in both cases nothing is stored.
            if (refuseEmpty && string.IsNullOrEmpty(text))
            {
                Debug.LogError("输入不能为空");
                return;
            }
            // " 42 " and "+42" both store 42. "3.5", "1,000" and 2147483648, which is one above
            // the 32-bit range, are refused. A refused text stays in the field until the next
            // ShowModel puts the model's value back.
            if (!TryParseInt(text, out int v))
            {
                Debug.LogError(error);
                return;
            }
            set(v);
            Changed(refresh);
        });
    }

    /// <summary>A text field; with <paramref name="refuseEmpty"/> an empty text is refused ("输入不能为空").</summary>
    protected void BindText(string name, Action<string> set, bool refresh, bool refuseEmpty = false)
    {
        LoadControl<InputField>(name)?.onEndEdit.AddListener(text =>
        {
            // Returning before the setter keeps the previous value in the model. Without
            // refuseEmpty, an empty text is stored and so clears the value.
            if (refuseEmpty && string.IsNullOrEmpty(text))
            {
                Debug.LogError("输入不能为空");
                return;
            }
            set(text ?? "");
            Changed(refresh);
        });
    }

    protected void BindToggle(string name, Action<bool> set, bool refresh) =>
        LoadControl<Toggle>(name)?.onValueChanged.AddListener(on =>
        {
            set(on);
            Changed(refresh);
        });

    /// <summary>A dropdown whose position is the enumeration value; a value that is no member is refused by the model.</summary>
    protected void BindDropdown(string name, Action<int> set, bool refresh) =>
        LoadControl<Dropdown>(name)?.onValueChanged.AddListener(position =>
        {
            set(position);
            Changed(refresh);
        });

    /// <summary>The move and rotation views' effect index: an integer, stored even outside 1 to 3 (then a warning error).</summary>
    protected void BindEffectIndex(string name, Action<int> set)
    {
        LoadControl<InputField>(name)?.onEndEdit.AddListener(text =>
        {
            if (!TryParseInt(text, out int v))
            {
                Debug.LogError("必须输入整数类型");
                return;
            }
            if (v < 1 || v > 3) Debug.LogError("输入的整数类型必须在1~3之间");
            set(v);
            // Redraws the field from the stored number, so an entry such as " 2 " is shown as "2".
            ShowModel();
        });
    }

    /// <summary>
    /// Null while no editor is open, so each use checks it. The views then leave their dropdowns
    /// unfilled but still show the other fields.
    /// </summary>
    protected static SkillEditor? Editor => SkillEditor.Instance;
}

public class UIPlayAnimationActionView : UIActionViewBase
{
    /// <summary>
    /// Valid only after Bind, and only with a model of this type: another type fails the cast, and
    /// a null model fails at the first member access. The other views' Model properties follow the
    /// same rule.
    /// </summary>
    private PlayAnimationModel Model => (PlayAnimationModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        ShowText("@AnimationNameInput", Model.AnimationName);
        ShowToggle("@ResetToIdleTog", Model.ResetToIdle);
    }

    public override void BindControl()
    {
        base.BindControl();
        // No refresh is needed, because the text is stored exactly as typed and no other widget
        // depends on it.
        BindText("@AnimationNameInput", v => Model.AnimationName = v, false);
        BindToggle("@ResetToIdleTog", v => Model.ResetToIdle = v, true);
    }
}

public class UIPlayMoveActionView : UIActionViewBase
{
    private PlayMoveModel Model => (PlayMoveModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        // The labels are rebuilt from the configuration on each ShowModel, so the dropdown is
        // refilled after every refreshing edit as well as on Bind.
        if (Editor != null) ShowDropdown("@MoveTypeDropDown", Editor.MoveTypeConfigAssets.Configs, i => i.ShowInEditor, (int)Model.MoveType);
        ShowInt("@OffsetInput", Model.Offset);
        ShowInt("@ZOffsetInput", Model.Zoffset);
        ShowInt("@YOffsetInput", Model.Yoffset);
        ShowInt("@Arg1Input", Model.Arg1);
        ShowInt("@EffectIndexInput", Model.EffectIndex);
    }

    public override void BindControl()
    {
        base.BindControl();
        BindDropdown("@MoveTypeDropDown", v => Model.MoveType = (MoveType)v, true);
        BindInt("@OffsetInput", v => Model.Offset = v, true, "偏移参数请输入int类型的");
        BindInt("@ZOffsetInput", v => Model.Zoffset = v, true, "偏移参数请输入int类型的");
        BindInt("@YOffsetInput", v => Model.Yoffset = v, true, "偏移参数请输入int类型的");
        BindInt("@Arg1Input", v => Model.Arg1 = v, true, "参数1必须输入int类型");
        // Uses the effect index helper rather than BindInt, so a number outside 1 to 3 is reported
        // but still stored.
        BindEffectIndex("@EffectIndexInput", v => Model.EffectIndex = v);
    }
}

public class UIPlayRotationActionView : UIActionViewBase
{
    private PlayRotationModel Model => (PlayRotationModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        if (Editor != null) ShowDropdown("@RotationTypeDropDown", Editor.RotationTypeConfigAssets.Configs, i => i.ShowInEditor, (int)Model.RotationType);
        ShowInt("@RotationEffectIndexInput", Model.EffectIndex);
    }

    public override void BindControl()
    {
        base.BindControl();
        BindDropdown("@RotationTypeDropDown", v => Model.RotationType = (RotationType)v, true);
        BindEffectIndex("@RotationEffectIndexInput", v => Model.EffectIndex = v);
    }
}

public class UIPlayAudioActionView : UIActionViewBase
{
    private PlayAudioModel Model => (PlayAudioModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        ShowText("@AudioBundleNameInput", Model.BundleName);
        ShowText("@AudioNameInput", Model.AudioName);
        ShowInt("@AudioShotStartTime", Model.ShotStartTime);
        ShowInt("@AudioShotEndTime", Model.ShotEndTime);
    }

    public override void BindControl()
    {
        base.BindControl();
        BindText("@AudioBundleNameInput", v => Model.BundleName = v, false);
        BindText("@AudioNameInput", v => Model.AudioName = v, false);
        // Bound without refresh, so an accepted entry is stored while the field keeps the typed
        // form, including any spaces or leading zeros.
        BindInt("@AudioShotStartTime", v => Model.ShotStartTime = v, false, "音效开始时间请输入int类型的");
        BindInt("@AudioShotEndTime", v => Model.ShotEndTime = v, false, "音效结束时间请输入int类型的");
    }
}

public class UIPlayEffectActionView : UIActionViewBase
{
    private PlayEffectModel Model => (PlayEffectModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        var m = Model;
        ShowInt("@FlyTimeInput", m.FlyTime);
        ShowText("@EffectBundleNameInput", m.BundleName);
        ShowText("@EffectResNameInput", m.ResName);
        ShowText("@EffectInitParentTrName", m.ParentTrName);
        ShowToggle("@ParentAsInitPosToggle", m.ParentAsInitPosition);
        ShowText("@EffectInitPositionTrNameInput", m.InitTrName);
        ShowInt("@InitPostionOffsetX", m.InitPosOffsetX);
        ShowInt("@InitPostionOffsetY", m.InitPosOffsetY);
        ShowInt("@InitPostionOffsetZ", m.InitPosOffsetZ);
        if (Editor != null)
        {
            ShowDropdown("@EffectInitRotaionTypeDropDown", Editor.EffectInitRotationTypeConfigAssets.Configs, i => i.ShowInEditor, (int)m.EffectInitRotationType);
            ShowDropdown("@EffectMoveTypeDropDown", Editor.EffectMoveTypeConfigAssets.Configs, i => i.ShowInEditor, (int)m.EffectMoveType);
        }
        ShowText("@EffectInitRotationTargetInput", m.InitRotationTargetTrName);
        ShowInt("@InitRotationEffectIndexInput", m.InitRotationEffectIndex);
        ShowInt("@EffectInitRotationX", m.InitRotationX);
        ShowInt("@EffectInitRotationY", m.InitRotationY);
        ShowInt("@EffectInitRotationZ", m.InitRotationZ);
        // The widget name says target, but the value shown here and edited in BindControl is
        // MoveStartTrName. Keep the two methods paired on that member.
        ShowText("@EffectMoveTargetTrName", m.MoveStartTrName);
        ShowInt("@EffectJumpPowerInput", m.JumpPower);
        ShowInt("@EffectJumpTimesInput", m.JumpTimes);
        ShowInt("@EffectBezierPowerInput", m.BezierPower);

        // The toggle and the two type dropdowns decide which inputs apply, so they are bound with
        // refresh and this block runs again after each change. Jump shows jump power, jump times
        // and fly time. Bezier shows bezier power and fly time. None hides all four. A rotation
        // type other than RotationToTarget and RotationToEnler hides all three rotation groups.
        ShowGroup("@EffectInitPosRefTrName", !m.ParentAsInitPosition);
        ShowGroup("@InitRotationTargetObj", m.EffectInitRotationType == EffectInitRotationType.RotationToTarget);
        ShowGroup("@InitRotationEffectIndexObj", m.EffectInitRotationType == EffectInitRotationType.RotationToTarget);
        ShowGroup("@InitRotationNumberObj", m.EffectInitRotationType == EffectInitRotationType.RotationToEnler);
        ShowGroup("@EffectJumpPowerObj", m.EffectMoveType == EffectMoveType.Jump);
        ShowGroup("@EffectJumpTimesObj", m.EffectMoveType == EffectMoveType.Jump);
        ShowGroup("@EffectBezierPowerObj", m.EffectMoveType == EffectMoveType.Bezier);
        ShowGroup("@EffectFlayTimeObj", m.EffectMoveType != EffectMoveType.None);
    }

    /// <summary>
    /// Shortens the many integer bindings of this view: each one refreshes and refuses empty text,
    /// and the error ends with the widget name, so the log shows which input was rejected.
    /// </summary>
    private void Int(string name, Action<int> set) => BindInt(name, set, true, "请输入int类型的: " + name, refuseEmpty: true);

    public override void BindControl()
    {
        base.BindControl();
        Int("@FlyTimeInput", v => Model.FlyTime = v);
        BindText("@EffectBundleNameInput", v => Model.BundleName = v, false, refuseEmpty: true);
        BindText("@EffectResNameInput", v => Model.ResName = v, false, refuseEmpty: true);
        BindText("@EffectInitParentTrName", v => Model.ParentTrName = v, false, refuseEmpty: true);
        BindToggle("@ParentAsInitPosToggle", v => Model.ParentAsInitPosition = v, true);
        BindText("@EffectInitPositionTrNameInput", v => Model.InitTrName = v, true, refuseEmpty: true);
        Int("@InitPostionOffsetX", v => Model.InitPosOffsetX = v);
        Int("@InitPostionOffsetY", v => Model.InitPosOffsetY = v);
        Int("@InitPostionOffsetZ", v => Model.InitPosOffsetZ = v);
        BindDropdown("@EffectInitRotaionTypeDropDown", v => Model.EffectInitRotationType = (EffectInitRotationType)v, true);
        // Unlike the neighbouring text fields this one accepts empty text, so the rotation target
        // can be cleared again.
        BindText("@EffectInitRotationTargetInput", v => Model.InitRotationTargetTrName = v, true);
        Int("@InitRotationEffectIndexInput", v => Model.InitRotationEffectIndex = v);
        Int("@EffectInitRotationX", v => Model.InitRotationX = v);
        Int("@EffectInitRotationY", v => Model.InitRotationY = v);
        Int("@EffectInitRotationZ", v => Model.InitRotationZ = v);
        BindDropdown("@EffectMoveTypeDropDown", v => Model.EffectMoveType = (EffectMoveType)v, true);
        BindText("@EffectMoveTargetTrName", v => Model.MoveStartTrName = v, true, refuseEmpty: true);
        Int("@EffectJumpPowerInput", v => Model.JumpPower = v);
        Int("@EffectJumpTimesInput", v => Model.JumpTimes = v);
        Int("@EffectBezierPowerInput", v => Model.BezierPower = v);
    }
}

public class UIPlayDmageActionView : UIActionViewBase
{
    /// <summary>
    /// Shared by all the integer fields of this view, so the log does not tell which of them was
    /// rejected.
    /// </summary>
    private const string IntError = "偏移参数请输入int类型的";
    private PlayDmageModel Model => (PlayDmageModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        var m = Model;
        ShowInt("@RedBarTweenTimeInput", m.RedBarTweenTime);
        // Frames and percents are plain strings here: whatever is typed goes into the model, with
        // no check of format or of whether the two lists match in length.
        ShowText("@ShowDmageFrames", m.ShowDmageFrames);
        ShowText("@DmagePercentIntput", m.ShowDmagePercents);
        ShowToggle("@HideMaskToggle", m.HideMask);
        ShowToggle("@UseCameraShakeToggle", m.EnableShakeCamera);
        ShowInt("@DoShakeStrengthInput", m.Strength);
        ShowInt("@DoShakeVibratoInput", m.Vibrato);
        ShowInt("@DoShakeRandomnessInput", m.Randomness);
        ShowInt("@DoShakeTimeInput", m.ShakeTimes);
        // The four shake inputs are shown or hidden together by the camera shake toggle, which is
        // bound with refresh for that reason. Turning it off leaves the entered numbers in the
        // model.
        foreach (var group in new[] { "@ShakeStrengthObj", "@ShakeVibratoObj", "@ShakeRandomnessObj", "@ShakeTimeObj" })
            ShowGroup(group, m.EnableShakeCamera);
    }

    public override void BindControl()
    {
        base.BindControl();
        BindInt("@RedBarTweenTimeInput", v => Model.RedBarTweenTime = v, true, IntError);
        BindText("@ShowDmageFrames", v => Model.ShowDmageFrames = v, true);
        BindText("@DmagePercentIntput", v => Model.ShowDmagePercents = v, true);
        BindToggle("@HideMaskToggle", v => Model.HideMask = v, true);
        BindToggle("@UseCameraShakeToggle", v => Model.EnableShakeCamera = v, true);
        BindInt("@DoShakeStrengthInput", v => Model.Strength = v, false, IntError);
        BindInt("@DoShakeVibratoInput", v => Model.Vibrato = v, true, IntError);
        BindInt("@DoShakeRandomnessInput", v => Model.Randomness = v, true, IntError);
        BindInt("@DoShakeTimeInput", v => Model.ShakeTimes = v, true, IntError);
    }
}

/// <summary>The view of sorting-order actions (<see cref="ActionType.PlayBreakTurn"/>).</summary>
public class UIPlaySetOrderActionView : UIActionViewBase
{
    private PlayBreakTurnModel Model => (PlayBreakTurnModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        ShowInt("@SortingOrderInput", Model.SortingOrder);
    }

    public override void BindControl()
    {
        base.BindControl();
        BindInt("@SortingOrderInput", v => Model.SortingOrder = v, true, "偏移参数请输入int类型的");
    }
}

public class UIPlayPostEffectActionView : UIActionViewBase
{
    private PlayPostEffectModel Model => (PlayPostEffectModel)ActionBaseModel!;

    public override void ShowModel()
    {
        ShowCommonModel();
        ShowText("@PostEffectBundleName", Model.BundleName);
        ShowText("@PostEffectAssetName", Model.AssetName);
    }

    public override void BindControl()
    {
        base.BindControl();
        BindText("@PostEffectBundleName", v => Model.BundleName = v, false);
        BindText("@PostEffectAssetName", v => Model.AssetName = v, false);
    }
}

public class UIPlayOperateCameraActionView : UIActionViewBase
{
    /// <summary>
    /// The groups shown together for every operation type other than FOV and PlayAnimation. A new
    /// input for those operations has to be added here, or its visibility will not follow the type.
    /// </summary>
    private static readonly string[] MoveGroups =
        { "@CameraOPMoveType", "@CameraOPX", "@CameraOPY", "@CameraOPZ", "@CameraOPEffectIndex", "@CameraOPArgs1", "@CameraOPAdjustY", "@CameraLookHeroZone" };

    private PlayCameraOpreateModel Model => (PlayCameraOpreateModel)ActionBaseModel!;

    /// <summary>The used-ease position whose item has this ease number; none when no item has it.</summary>
    public static int? EasePosition(List<UsedEaseTypeConfigItem> items, int ease) =>
        items.Find(i => i.Ease == ease) is { } item ? (int)item.UsedEaseType : null;

    /// <summary>The ease number of the first item at this used-ease position; none when no item has it.</summary>
    public static int? EaseOf(List<UsedEaseTypeConfigItem> items, int position) =>
        items.Find(i => (int)i.UsedEaseType == position)?.Ease;

    public override void ShowModel()
    {
        ShowCommonModel();
        var m = Model;
        var editor = Editor;
        if (editor != null)
        {
            ShowDropdown("@CameraOPTypeDropDown", editor.CameraOpTypeConfigAssets.Configs, i => i.ShowInEditor, (int)m.CameraOpType);
            var eases = editor.UsedEaseTypeConfigAssets.Configs;
            var ease = LoadControl<Dropdown>("@EaseTypeDropDown");
            if (ease != null)
            {
                // Read before ShowDropdown clears the options. If the model's ease number belongs
                // to no item, the dropdown stays at this position instead of jumping to another,
                // and the model keeps its number.
                int shown = ease.value;
                // The model stores an ease number while the dropdown works with used-ease
                // positions, so the value is translated. With an item whose Ease is 6 and whose
                // UsedEaseType is 2, a model value of 6 selects position 2. The labels come in
                // list order, so an item's UsedEaseType has to equal its place in the list.
                ShowDropdown("@EaseTypeDropDown", eases, i => i.ShowInEditor, EasePosition(eases, m.EaseType) ?? shown);
            }
            ShowDropdown("@CameraMoveTypeDropDown", editor.CameraMoveTypeConfigAssets.Configs, i => i.ShowInEditor, (int)m.CameraMoveType);
        }
        ShowInt("@TargetFOVInput", m.TargetFOV);
        ShowText("@AnimationResInput", m.AnimationRes);
        ShowInt("@CameraMoveXInput", m.OffsetX);
        ShowInt("@CameraMoveYInput", m.OffsetY);
        ShowInt("@CameraMoveZInput", m.OffsetZ);
        ShowInt("@CameraOPEffectIndexInput", m.EffectIndex);
        ShowInt("@CameraOPArg1Input", m.Args1);
        ShowToggle("@CameraOPAdjustYToggle", m.IsAdjustYForFOV);
        ShowToggle("@CameraLookHeroZoneToggle", m.IsLookHeroZone);

        // Three cases: FOV shows only the target field of view, PlayAnimation only the animation
        // resource, and any other type all of MoveGroups. A newly added operation type falls into
        // the third case unless it is handled here.
        bool fov = m.CameraOpType == CameraOPType.FOV, animation = m.CameraOpType == CameraOPType.PlayAnimation;
        ShowGroup("@CameraOPTargetFOV", fov);
        ShowGroup("@CameraOPMoveTypeAnimationRes", animation);
        foreach (var group in MoveGroups) ShowGroup(group, !fov && !animation);
    }

    /// <summary>
    /// Unlike the effect view's helper of the same name, this one does not set refuseEmpty, so
    /// empty text is rejected with the integer message.
    /// </summary>
    private void Int(string name, Action<int> set) => BindInt(name, set, true, "请输入int类型的: " + name);

    public override void BindControl()
    {
        base.BindControl();
        BindDropdown("@CameraOPTypeDropDown", v => Model.CameraOpType = (CameraOPType)v, true);
        // Not bound through BindDropdown, because the position must first be turned back into an
        // ease number: with the item above, picking position 2 stores 6.
        LoadControl<Dropdown>("@EaseTypeDropDown")?.onValueChanged.AddListener(position =>
        {
            var eases = Editor?.UsedEaseTypeConfigAssets.Configs;
            // A position without an item changes nothing and causes no redraw, so the model never
            // receives a number that is missing from the configuration this way.
            if (eases == null || EaseOf(eases, position) is not { } ease) return;
            Model.EaseType = ease;
            ShowModel();
        });
        Int("@TargetFOVInput", v => Model.TargetFOV = v);
        BindText("@AnimationResInput", v => Model.AnimationRes = v, true);
        BindDropdown("@CameraMoveTypeDropDown", v => Model.CameraMoveType = (CameraMoveType)v, true);
        Int("@CameraMoveXInput", v => Model.OffsetX = v);
        Int("@CameraMoveYInput", v => Model.OffsetY = v);
        Int("@CameraMoveZInput", v => Model.OffsetZ = v);
        Int("@CameraOPEffectIndexInput", v => Model.EffectIndex = v);
        Int("@CameraOPArg1Input", v => Model.Args1 = v);
        BindToggle("@CameraOPAdjustYToggle", v => Model.IsAdjustYForFOV = v, true);
        BindToggle("@CameraLookHeroZoneToggle", v => Model.IsLookHeroZone = v, true);
    }
}
