/*
 * Holds the timed actions of a skill and carries their values between Lua tables and Lua source
 * text. A derived class pairs SetLuaActionConfig, which fills its members from a table, with
 * SerializeToString, which writes them out as one table block; the two agree only through the key
 * names, so a key must be spelt alike in both. Loading runs the base method first, for the common
 * values, then reads the class's own keys. Writing runs Common, then the class's own lines, then
 * Close. Enumeration properties pass through SetMember when code sets them, while loading hands
 * their backing fields straight to SkillLua.
 */
using System.Globalization;
using Platform;
using Platform.Lua;

namespace Ostrel.Tools.SkillEdit;

/// <summary>One timed action of a skill's timeline.</summary>
public class ActionBaseModel
{
    /// <summary>
    /// The literal 0 converts implicitly to the enumeration, so this gives the value 0 whether or
    /// not ActionType names a member for it.
    /// </summary>
    public ActionBaseModel() : this(0) { }

    /// <summary>
    /// Nothing compares the type with the class being built, so a caller that passes one through a
    /// derived constructor must pick the type that belongs to that class.
    /// </summary>
    public ActionBaseModel(ActionType actionType) => ActionType = actionType;

    /// <summary>
    /// Set once at construction. SerializeToString does not write it in any of these classes, so a
    /// block alone does not tell which class can read it back; the caller has to keep the type
    /// beside it.
    /// </summary>
    public ActionType ActionType { get; }
    public int StartTime { get; set; }
    public int Duration { get; set; }
    /// <summary>The table the action was read from; none for an action made in the editor.</summary>
    public LuaTable? ActionConfig { get; private set; }

    /// <summary>
    /// The base class yields no block at all, not even the two common lines, so a derived class
    /// without an override would add nothing to the skill's text.
    /// </summary>
    public virtual string SerializeToString() => "";

    /// <summary>
    /// An override that omits the call to this method still compiles, but StartTime, Duration and
    /// ActionConfig then keep their earlier values, and the next write puts those earlier times
    /// into the block.
    /// </summary>
    public virtual void SetLuaActionConfig(LuaTable table)
    {
        // Edits made later go to the model's own members and not into this table, so take current
        // values from the members; the table only shows what was loaded.
        ActionConfig = table;
        StartTime = SkillLua.ReadInt(table, "StartTime");
        Duration = SkillLua.ReadInt(table, "Duration");
    }

    /// <summary>The block's two common lines, start time and duration.</summary>
    public string SerializeCommonToString() => CommonLines(new SkillFileWriter()).ToString();

    /// <summary>
    /// Shared by the block and by SerializeCommonToString, so both give the same two lines in the
    /// same order. It hands the writer back so that callers can go on chaining.
    /// </summary>
    private SkillFileWriter CommonLines(SkillFileWriter w) => w.Int("StartTime = ", StartTime).Int("Duration = ", Duration);

    /// <summary>The block's opening and its two common lines.</summary>
    protected SkillFileWriter Common(SkillFileWriter w) => CommonLines(w.Line("            {"));

    /// <summary>
    /// Ends the block that Common opened, at the same indentation of twelve spaces; a writer that
    /// went through Common has to finish here or its brace stays open. The comma parts this block
    /// from the next one, and Lua also accepts it after the last entry of a table.
    /// </summary>
    protected static string Close(SkillFileWriter w) => w.Line("            },").ToString();

    /// <summary>An enumeration value that a field may hold: members only, anything else is refused.</summary>
    protected static void SetMember<T>(ref T field, T value, string name) where T : struct, Enum
    {
        // A refused value leaves the field as it was and raises no exception, so a caller learns
        // of it only from the log or by reading the property back. IsDefined looks for an exact
        // member value, so a combination of flags without a name of its own is refused too.
        if (Enum.IsDefined(value)) field = value;
        else Debug.LogError($"{name}: {Convert.ToInt32(value)} is no {typeof(T).Name}.");
    }
}

public class PlayAnimationModel : ActionBaseModel
{
    public string? AnimationName = "idle";
    public bool ResetToIdle = true;

    /// <summary>
    /// Chooses the class's own action type; the other constructor leaves that choice to the caller.
    /// </summary>
    public PlayAnimationModel() : this(ActionType.PlayAnimation) { }
    public PlayAnimationModel(ActionType actionType) : base(actionType) { }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        // This and the next line assign whatever the reader returns, so the initial "idle" and
        // true hold only for an action that was never loaded. The other models pass their fields
        // by ref instead.
        AnimationName = SkillLua.ReadText(table, "AnimationName");
        ResetToIdle = SkillLua.ReadBool(table, "ResetToIdle");
    }

    public override string SerializeToString() =>
        Close(Common(new SkillFileWriter()).Text("AnimationName = ", AnimationName).Bool("ResetToIdle = ", ResetToIdle));
}

public class PlayMoveModel : ActionBaseModel
{
    /// <summary>
    /// A separate backing field is needed because both SetMember and ReadEnum take it by ref, which
    /// C# does not allow for a property.
    /// </summary>
    private MoveType _moveType = MoveType.HitTargetPos;
    /// <summary>
    /// These stay public fields for the same reason: turning one into a property would break the
    /// ref call in SetLuaActionConfig.
    /// </summary>
    public int Offset;
    public int Arg1;
    public int Zoffset;
    public int Yoffset;
    public int EffectIndex = 1;

    public PlayMoveModel() : this(ActionType.PlayMove) { }
    public PlayMoveModel(ActionType actionType) : base(actionType) { }

    /// <summary>
    /// The property's name goes along only for the log text, so a refused value can be traced to
    /// the member that was being set.
    /// </summary>
    public MoveType MoveType { get => _moveType; set => SetMember(ref _moveType, value, nameof(MoveType)); }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        // Fills the backing field directly, so the setter and its SetMember check play no part in
        // loading.
        SkillLua.ReadEnum(table, "MoveType", ref _moveType);
        SkillLua.ReadInt(table, "Offset", ref Offset);
        SkillLua.ReadInt(table, "Arg1", ref Arg1);
        SkillLua.ReadInt(table, "Zoffset", ref Zoffset);
        SkillLua.ReadInt(table, "Yoffset", ref Yoffset);
        SkillLua.ReadInt(table, "EffectIndex", ref EffectIndex);
    }

    /// <summary>
    /// The enumeration goes out by member name, as in _G.HBEnums.MoveType.HitTargetPos, so renaming
    /// a C# member changes the file and must match the Lua side. An undefined value would print as
    /// digits, and a name such as MoveType.99 is not valid Lua. The order of the lines differs from
    /// the order of reading, which does no harm because values are looked up by key.
    /// </summary>
    public override string SerializeToString() => Close(Common(new SkillFileWriter())
        .Key("MoveType = _G.HBEnums.MoveType." + MoveType + ",")
        .Int("Zoffset = ", Zoffset).Int("Offset = ", Offset).Int("Yoffset = ", Yoffset)
        .Int("Arg1 = ", Arg1).Int("EffectIndex = ", EffectIndex));
}

public class PlayRotationModel : ActionBaseModel
{
    private RotationType _rotationType = RotationType.InitRotation;
    public int EffectIndex = 1;

    public PlayRotationModel() : this(ActionType.PlayRotation) { }
    public PlayRotationModel(ActionType actionType) : base(actionType) { }

    public RotationType RotationType { get => _rotationType; set => SetMember(ref _rotationType, value, nameof(RotationType)); }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        SkillLua.ReadEnum(table, "RotationType", ref _rotationType);
        SkillLua.ReadInt(table, "EffectIndex", ref EffectIndex);
    }

    /// <summary>
    /// Written by name like MoveType above, so the members of RotationType must carry the names
    /// used in the Lua table HBEnums.RotationType.
    /// </summary>
    public override string SerializeToString() => Close(Common(new SkillFileWriter())
        .Key("RotationType = _G.HBEnums.RotationType." + RotationType + ",").Int("EffectIndex = ", EffectIndex));
}

public class PlayAudioModel : ActionBaseModel
{
    public string? BundleName;
    public string? AudioName;
    /// <summary>
    /// An int in memory but quoted text in the file: 250 is written as ShotStartTime = '250'. The
    /// invariant culture keeps a minus sign from following the machine's regional settings.
    /// </summary>
    public int ShotStartTime;
    public int ShotEndTime;

    public PlayAudioModel() : this(ActionType.PlayAudio) { }
    public PlayAudioModel(ActionType actionType) : base(actionType) { }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        SkillLua.ReadText(table, "BundleName", ref BundleName);
        SkillLua.ReadText(table, "AudioName", ref AudioName);
        SkillLua.ReadInt(table, "ShotStartTime", ref ShotStartTime);
        SkillLua.ReadInt(table, "ShotEndTime", ref ShotEndTime);
    }

    // The two times are written between quotes; the reader takes decimal texts as integers.
    public override string SerializeToString() => Close(Common(new SkillFileWriter())
        .Text("AudioName = ", AudioName).Text("BundleName = ", BundleName)
        .Key("ShotStartTime = '" + ShotStartTime.ToString(CultureInfo.InvariantCulture) + "',")
        .Key("ShotEndTime = '" + ShotEndTime.ToString(CultureInfo.InvariantCulture) + "',"));
}

/// <summary>
/// Unlike the move and rotation actions, this one stores its two enumerations as numbers, which
/// decides what may be changed in them safely; see SerializeToString.
/// </summary>
public class PlayEffectModel : ActionBaseModel
{
    public int FlyTime;
    public string? BundleName;
    public string? ResName;
    public string? ParentTrName;
    public string? InitTrName;
    public bool ParentAsInitPosition = true;
    public int InitPosOffsetX;
    public int InitPosOffsetY;
    public int InitPosOffsetZ;
    /// <summary>
    /// The initial value is assigned directly and does not go through the setter, so a changed
    /// default is not checked by SetMember.
    /// </summary>
    private EffectInitRotationType _effectInitRotationType = EffectInitRotationType.RotationToTr;
    public int InitRotationEffectIndex = 1;
    public string? InitRotationTargetTrName = "foot_1";
    public int InitRotationX;
    public int InitRotationY;
    public int InitRotationZ;
    private EffectMoveType _effectMoveType = EffectMoveType.None;
    public string? MoveStartTrName = "";
    public int JumpPower;
    public int JumpTimes;
    public int BezierPower;

    public PlayEffectModel() : this(ActionType.PlayEffect) { }
    public PlayEffectModel(ActionType actionType) : base(actionType) { }

    public EffectInitRotationType EffectInitRotationType
    {
        get => _effectInitRotationType;
        set => SetMember(ref _effectInitRotationType, value, nameof(EffectInitRotationType));
    }

    public EffectMoveType EffectMoveType { get => _effectMoveType; set => SetMember(ref _effectMoveType, value, nameof(EffectMoveType)); }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        SkillLua.ReadInt(table, "FlyTime", ref FlyTime);
        SkillLua.ReadText(table, "BundleName", ref BundleName);
        SkillLua.ReadText(table, "ResName", ref ResName);
        SkillLua.ReadText(table, "ParentTrName", ref ParentTrName);
        SkillLua.ReadText(table, "InitTrName", ref InitTrName);
        SkillLua.ReadBool(table, "ParentAsInitPosition", ref ParentAsInitPosition);
        SkillLua.ReadInt(table, "InitPosOffsetX", ref InitPosOffsetX);
        SkillLua.ReadInt(table, "InitPosOffsetY", ref InitPosOffsetY);
        SkillLua.ReadInt(table, "InitPosOffsetZ", ref InitPosOffsetZ);
        // Reads back the number that SerializeToString writes for this key; EffectMoveType below
        // works the same way.
        SkillLua.ReadEnum(table, "EffectInitRotationType", ref _effectInitRotationType);
        SkillLua.ReadInt(table, "InitRotationEffectIndex", ref InitRotationEffectIndex);
        SkillLua.ReadText(table, "InitRotationTargetTrName", ref InitRotationTargetTrName);
        SkillLua.ReadInt(table, "InitRotationX", ref InitRotationX);
        SkillLua.ReadInt(table, "InitRotationY", ref InitRotationY);
        SkillLua.ReadInt(table, "InitRotationZ", ref InitRotationZ);
        SkillLua.ReadEnum(table, "EffectMoveType", ref _effectMoveType);
        SkillLua.ReadText(table, "MoveStartTrName", ref MoveStartTrName);
        SkillLua.ReadInt(table, "JumpPower", ref JumpPower);
        SkillLua.ReadInt(table, "JumpTimes", ref JumpTimes);
        SkillLua.ReadInt(table, "BezierPower", ref BezierPower);
    }

    /// <summary>
    /// Both enumerations are cast to int, so renaming a member leaves files unaffected, while
    /// renumbering one changes what existing files mean. All values are written whatever
    /// EffectMoveType is, so JumpPower or BezierPower survives a save even when another move type
    /// is chosen. The double spaces after some equals signs mean nothing to Lua.
    /// </summary>
    public override string SerializeToString() => Close(Common(new SkillFileWriter())
        .Int("FlyTime = ", FlyTime).Text("BundleName = ", BundleName).Text("ResName = ", ResName)
        .Text("ParentTrName = ", ParentTrName).Bool("ParentAsInitPosition = ", ParentAsInitPosition)
        .Text("InitTrName = ", InitTrName)
        .Int("InitPosOffsetX = ", InitPosOffsetX).Int("InitPosOffsetY = ", InitPosOffsetY).Int("InitPosOffsetZ = ", InitPosOffsetZ)
        .Int("EffectInitRotationType = ", (int)EffectInitRotationType)
        .Int("InitRotationEffectIndex =  ", InitRotationEffectIndex)
        .Text("InitRotationTargetTrName =  ", InitRotationTargetTrName)
        .Int("InitRotationX = ", InitRotationX).Int("InitRotationY = ", InitRotationY).Int("InitRotationZ = ", InitRotationZ)
        .Int("EffectMoveType = ", (int)EffectMoveType).Text("MoveStartTrName = ", MoveStartTrName)
        .Int("JumpPower = ", JumpPower).Int("JumpTimes = ", JumpTimes).Int("BezierPower = ", BezierPower));
}

public class PlayDmageModel : ActionBaseModel
{
    public int RedBarTweenTime = 200;
    /// <summary>
    /// This and ShowDmagePercents are kept and written as text; nothing here parses them or checks
    /// that they hold numbers.
    /// </summary>
    public string? ShowDmageFrames;
    public string? ShowDmagePercents = "100";
    public bool HideMask;
    public bool EnableShakeCamera = true;
    public int Strength = 600;
    public int Vibrato = 90;
    public int Randomness = 90;
    public int ShakeTimes = 600;

    public PlayDmageModel() : this(ActionType.PlayDmage) { }
    public PlayDmageModel(ActionType actionType) : base(actionType) { }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        SkillLua.ReadInt(table, "RedBarTweenTime", ref RedBarTweenTime);
        SkillLua.ReadText(table, "ShowDmageFrames", ref ShowDmageFrames);
        SkillLua.ReadText(table, "ShowDmagePercents", ref ShowDmagePercents);
        SkillLua.ReadBool(table, "HideMask", ref HideMask);
        SkillLua.ReadBool(table, "EnableShakeCamera", ref EnableShakeCamera);
        SkillLua.ReadInt(table, "Strength", ref Strength);
        SkillLua.ReadInt(table, "Vibrato", ref Vibrato);
        SkillLua.ReadInt(table, "Randomness", ref Randomness);
        SkillLua.ReadInt(table, "ShakeTimes", ref ShakeTimes);
    }

    /// <summary>
    /// The keys repeat the spelling of the fields, Dmage included. Lua keys match exactly, so
    /// respelling one here alone would cut it off from the reader above and from existing files.
    /// </summary>
    public override string SerializeToString() => Close(Common(new SkillFileWriter())
        .Int("RedBarTweenTime = ", RedBarTweenTime).Text("ShowDmageFrames = ", ShowDmageFrames)
        .Text("ShowDmagePercents = ", ShowDmagePercents).Bool("HideMask =  ", HideMask)
        .Bool("EnableShakeCamera = ", EnableShakeCamera).Int("Strength = ", Strength).Int("Vibrato = ", Vibrato)
        .Int("Randomness = ", Randomness).Int("ShakeTimes = ", ShakeTimes));
}

/// <summary>
/// Adds a single value to the common ones. PlaySetOrderModel has the same key and default but
/// shares no code with it, so a change to one does not reach the other.
/// </summary>
public class PlayBreakTurnModel : ActionBaseModel
{
    public int SortingOrder = 10000;

    public PlayBreakTurnModel() : this(ActionType.PlayBreakTurn) { }
    public PlayBreakTurnModel(ActionType actionType) : base(actionType) { }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        SkillLua.ReadInt(table, "SortingOrder", ref SortingOrder);
    }

    public override string SerializeToString() => Close(Common(new SkillFileWriter()).Int("SortingOrder = ", SortingOrder));
}

/// <summary>The sorting-order action; no action type creates it.</summary>
public class PlaySetOrderModel : ActionBaseModel
{
    public int SortingOrder = 10000;

    /// <summary>
    /// The 0 becomes the enumeration's zero value, so ActionType does not identify this class
    /// unless the caller passes a type to the other constructor.
    /// </summary>
    public PlaySetOrderModel() : this(0) { }
    public PlaySetOrderModel(ActionType actionType) : base(actionType) { }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        SkillLua.ReadInt(table, "SortingOrder", ref SortingOrder);
    }

    public override string SerializeToString() => Close(Common(new SkillFileWriter()).Int("SortingOrder = ", SortingOrder));
}

/// <summary>
/// Both names start as null and are handed to the writer as they are, so an action made in the
/// editor and never filled in reaches Text with null.
/// </summary>
public class PlayPostEffectModel : ActionBaseModel
{
    public string? BundleName;
    public string? AssetName;

    public PlayPostEffectModel() : this(ActionType.PlayPostEffect) { }
    public PlayPostEffectModel(ActionType actionType) : base(actionType) { }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        SkillLua.ReadText(table, "BundleName", ref BundleName);
        SkillLua.ReadText(table, "AssetName", ref AssetName);
    }

    public override string SerializeToString() => Close(Common(new SkillFileWriter())
        .Text("BundleName = ", BundleName).Text("AssetName =  ", AssetName));
}

public class PlayCameraOpreateModel : ActionBaseModel
{
    /// <summary>
    /// Decides which group of the fields below is written; see SerializeToString.
    /// </summary>
    private CameraOPType _cameraOpType = CameraOPType.CameraMove;
    /// <summary>An ease number of the tweening package (10 is InOutCubic).</summary>
    public int EaseType = (int)Ease.InOutCubic;
    /// <summary>
    /// Written only when the operation is FOV, just as AnimationRes is written only for
    /// PlayAnimation.
    /// </summary>
    public int TargetFOV = 30;
    public string? AnimationRes;
    private CameraMoveType _cameraMoveType = CameraMoveType.CameraInitPostion;
    public int OffsetX;
    public int OffsetY;
    public int OffsetZ;
    public int EffectIndex = 1;
    public int Args1 = 1;
    public bool IsAdjustYForFOV;
    public bool IsLookHeroZone;

    public PlayCameraOpreateModel() : this(ActionType.PlayOpCamera) { }
    public PlayCameraOpreateModel(ActionType actionType) : base(actionType) { }

    public CameraOPType CameraOpType { get => _cameraOpType; set => SetMember(ref _cameraOpType, value, nameof(CameraOpType)); }
    public CameraMoveType CameraMoveType { get => _cameraMoveType; set => SetMember(ref _cameraMoveType, value, nameof(CameraMoveType)); }

    public override void SetLuaActionConfig(LuaTable table)
    {
        base.SetLuaActionConfig(table);
        // Every key is tried whatever the operation, although a block written by this class holds
        // only the keys of one operation.
        SkillLua.ReadEnum(table, "CameraOpType", ref _cameraOpType);
        SkillLua.ReadInt(table, "EaseType", ref EaseType);
        SkillLua.ReadInt(table, "TargetFOV", ref TargetFOV);
        SkillLua.ReadText(table, "AnimationRes", ref AnimationRes);
        SkillLua.ReadEnum(table, "CameraMoveType", ref _cameraMoveType);
        SkillLua.ReadInt(table, "OffsetX", ref OffsetX);
        SkillLua.ReadInt(table, "OffsetY", ref OffsetY);
        SkillLua.ReadInt(table, "OffsetZ", ref OffsetZ);
        SkillLua.ReadInt(table, "EffectIndex", ref EffectIndex);
        SkillLua.ReadInt(table, "Args1", ref Args1);
        SkillLua.ReadBool(table, "IsAdjustYForFOV", ref IsAdjustYForFOV);
        SkillLua.ReadBool(table, "IsLookHeroZone", ref IsLookHeroZone);
    }

    public override string SerializeToString()
    {
        var w = Common(new SkillFileWriter())
            .Key("CameraOpType = _G.HBEnums.CameraOpType." + CameraOpType + ",").Int("EaseType =  ", EaseType);
        // Only the chosen operation's values reach the file. With OffsetX = 5 and the operation
        // switched to FOV, the block holds TargetFOV and no offset; the model still has the 5, but
        // a reload from that file cannot bring it back.
        switch (CameraOpType)
        {
            // The writer is changed in place and the returned value is dropped, so Close(w) below
            // must see these lines through the same w.
            case CameraOPType.FOV: w.Int("TargetFOV = ", TargetFOV); break;
            case CameraOPType.PlayAnimation: w.Text("AnimationRes = ", AnimationRes); break;
            // Takes CameraMove and any member without a case of its own; a new operation with
            // other values needs its own case here, or it is written with the movement keys.
            default:
                // The Lua table is spelt CameraMoveType like the C# type, but the operation's
                // table above is CameraOpType while the C# type is CameraOPType. Lua is
                // case-sensitive, so do not align the two.
                w.Key("CameraMoveType = _G.HBEnums.CameraMoveType." + CameraMoveType + ",")
                    .Int("OffsetX = ", OffsetX).Int("OffsetY = ", OffsetY).Int("OffsetZ = ", OffsetZ)
                    .Int("EffectIndex = ", EffectIndex).Int("Args1 = ", Args1)
                    .Bool("IsAdjustYForFOV = ", IsAdjustYForFOV).Bool("IsLookHeroZone = ", IsLookHeroZone);
                break;
        }
        return Close(w);
    }
}
