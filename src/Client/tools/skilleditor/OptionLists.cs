/*
 * Describes the JSON data behind the editor's option lists. An item pairs a label, ShowInEditor,
 * with the enumeration value it stands for, and an asset class wraps the items of one kind in a
 * Configs list. OptionListJson names the asset classes as roots, and the generator reaches the
 * item classes through them. The property names are the JSON keys, so renaming a property also
 * changes the data it can read.
 */
using System.Text.Json.Serialization;

namespace Ostrel.Tools.SkillEdit;

// The option lists that give the editor's menus and dropdowns their entries and labels.

public class TriggerTypeConfigItem { public string? ShowInEditor { get; set; } public TriggerType TriggerType { get; set; } }
/// <summary>
/// A key missing from the JSON leaves the property at its default: a null label, or the
/// enumeration's zero value, which may look like a deliberate choice.
/// </summary>
public class ActionTypeConfigItem { public string? ShowInEditor { get; set; } public ActionType ActionType { get; set; } }
public class MoveTypeConfigItem { public string? ShowInEditor { get; set; } public MoveType MoveType { get; set; } }
public class RotationTypeConfigItem { public string? ShowInEditor { get; set; } public RotationType RotationType { get; set; } }
public class EffectMoveTypeConfigItem { public string? ShowInEditor { get; set; } public EffectMoveType EffectMoveType { get; set; } }
/// <summary>
/// The value's key is InitRotationType, shorter than the name of its enumeration.
/// </summary>
public class EffectInitRotationTypeConfigItem { public string? ShowInEditor { get; set; } public EffectInitRotationType InitRotationType { get; set; } }
public class CameraOPConfigItem { public string? ShowInEditor { get; set; } public CameraOPType CameraOPType { get; set; } }
public class CameraMoveTypeConfigItem { public string? ShowInEditor { get; set; } public CameraMoveType CameraMoveType { get; set; } }
/// <summary>
/// Ease is a number of its own and is not derived from UsedEaseType, so the data has to supply both
/// and keep them in step.
/// </summary>
public class UsedEaseTypeConfigItem { public string? ShowInEditor { get; set; } public UsedEaseType UsedEaseType { get; set; } public int Ease { get; set; } }

/// <summary>
/// The list starts out empty, so JSON without Configs gives no entries instead of a null list.
/// </summary>
public class TriggerTypeConfigAsset { public List<TriggerTypeConfigItem> Configs { get; set; } = new(); }
public class ActionTypeConfigAsset { public List<ActionTypeConfigItem> Configs { get; set; } = new(); }
public class MoveTypeConfigAssets { public List<MoveTypeConfigItem> Configs { get; set; } = new(); }
public class RotationTypeConfigAssets { public List<RotationTypeConfigItem> Configs { get; set; } = new(); }
public class EffectMoveTypeConfigAssets { public List<EffectMoveTypeConfigItem> Configs { get; set; } = new(); }
public class EffectInitRotationTypeConfigAssets { public List<EffectInitRotationTypeConfigItem> Configs { get; set; } = new(); }
public class CameraOPTypeConfigAssets { public List<CameraOPConfigItem> Configs { get; set; } = new(); }
public class CameraMoveTypeConfigAssets { public List<CameraMoveTypeConfigItem> Configs { get; set; } = new(); }
/// <summary>
/// A further asset class also needs its own JsonSerializable line on OptionListJson; without it the
/// context holds no metadata for that type.
/// </summary>
public class UsedEaseTypeConfigAssets { public List<UsedEaseTypeConfigItem> Configs { get; set; } = new(); }

/// <summary>The option lists' readers, generated at build time: no reflection on the editor's start.</summary>
[JsonSerializable(typeof(TriggerTypeConfigAsset))]
[JsonSerializable(typeof(ActionTypeConfigAsset))]
[JsonSerializable(typeof(MoveTypeConfigAssets))]
[JsonSerializable(typeof(RotationTypeConfigAssets))]
[JsonSerializable(typeof(EffectMoveTypeConfigAssets))]
[JsonSerializable(typeof(EffectInitRotationTypeConfigAssets))]
[JsonSerializable(typeof(CameraOPTypeConfigAssets))]
[JsonSerializable(typeof(CameraMoveTypeConfigAssets))]
[JsonSerializable(typeof(UsedEaseTypeConfigAssets))]
internal sealed partial class OptionListJson : JsonSerializerContext;
