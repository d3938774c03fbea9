/*
 * Numbers the choices a skill's triggers, actions, movements, rotations, effects and cameras are
 * built from. The editor matches option-list items to trigger and action types by these values, so
 * renumbering a member changes which item existing data selects.
 */
namespace Ostrel.Tools.SkillEdit;

public enum TriggerType { Caster = 0, SkillEffect1 = 1, SkillEffect2 = 2, SkillEffect3 = 3, SkillEffect4 = 4, BuffStatus = 5 }

/// <summary>
/// Copying an action passes this value to the constructor of the copy's class, so the copy keeps
/// its source's kind.
/// </summary>
public enum ActionType { PlayAnimation = 0, PlayMove = 1, PlayRotation = 2, PlayAudio = 3, PlayEffect = 4, PlayDmage = 5, PlayBreakTurn = 6, PlayPostEffect = 7, PlayOpCamera = 8 }

public enum MoveType { StablePos = 0, HitTargetPos = 1, Colume = 2, Row = 3, SelfPos = 4 }

public enum RotationType { InitRotation = 0, TargetHero = 1 }

public enum EffectMoveType { None = 0, Move = 1, Jump = 2, Bezier = 3 }

public enum EffectInitRotationType { RotationToTr = 0, RotationToEnler = 1, RotationToTarget = 2 }

public enum CameraOPType { FOV = 0, PlayAnimation = 1, CameraMove = 2 }

public enum CameraMoveType { LookAtSelfPoint = 0, LookAtSelfModel = 1, LookAtTargetOne = 2, LookAtStablePos = 3, Row = 4, Colume = 5, CameraInitPostion = 6 }

/// <summary>The eases the camera view offers; each option-list item maps one to its ease number.</summary>
public enum UsedEaseType { InOutCubic = 0, InSine = 1, InOutSine = 2, InQuart = 3, OutQuart = 4, OutBounce = 5 }

/// <summary>The tweening package's ease numbering, which camera actions store and skill files carry.</summary>
public enum Ease
{
    /// <summary>
    /// These numbers differ from UsedEaseType's, so convert through the option list and not by a
    /// cast: OutBounce is 5 there and 30 here, where 5 means InQuad.
    /// </summary>
    Unset = 0, Linear = 1, InSine = 2, OutSine = 3, InOutSine = 4, InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10, InQuart = 11, OutQuart = 12, InOutQuart = 13, InQuint = 14,
    OutQuint = 15, InOutQuint = 16, InExpo = 17, OutExpo = 18, InOutExpo = 19, InCirc = 20, OutCirc = 21,
    InOutCirc = 22, InElastic = 23, OutElastic = 24, InOutElastic = 25, InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31, Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
}
