local conf=
{
    [_G.HBEnums.HBSkillTriggerType.Caster] =
    {
        [_G.HBEnums.HBSkillActionType.PlayAnimation] =
        {
            {
                StartTime = 0,
                Duration = 0,
                AnimationName = 'idle',
                ResetToIdle = true,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayMove] =
        {
            {
                StartTime = 0,
                Duration = 0,
                MoveType = _G.HBEnums.MoveType.HitTargetPos,
                Zoffset = 0,
                Offset = 0,
                Yoffset = 0,
                Arg1 = 0,
                EffectIndex = 1,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayRotation] =
        {
            {
                StartTime = 0,
                Duration = 0,
                RotationType = _G.HBEnums.RotationType.InitRotation,
                EffectIndex = 1,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayAudio] =
        {
            {
                StartTime = 50,
                Duration = -20,
                AudioName = 'hit_01',
                BundleName = 'audio/skill',
                ShotStartTime = '5',
                ShotEndTime = '0',
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayEffect] =
        {
            {
                StartTime = 100,
                Duration = 300,
                FlyTime = 0,
                BundleName = 'fx_bundle',
                ResName = '火球',
                ParentTrName = '',
                ParentAsInitPosition = true,
                InitTrName = '',
                InitPosOffsetX = 0,
                InitPosOffsetY = 0,
                InitPosOffsetZ = 0,
                EffectInitRotationType = 0,
                InitRotationEffectIndex =  1,
                InitRotationTargetTrName =  'foot_1',
                InitRotationX = 0,
                InitRotationY = 0,
                InitRotationZ = 0,
                EffectMoveType = 0,
                MoveStartTrName = '',
                JumpPower = 0,
                JumpTimes = 0,
                BezierPower = 0,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayDmage] =
        {
            {
                StartTime = 0,
                Duration = 0,
                RedBarTweenTime = 200,
                ShowDmageFrames = '',
                ShowDmagePercents = '100',
                HideMask =  false,
                EnableShakeCamera = true,
                Strength = 600,
                Vibrato = 90,
                Randomness = 90,
                ShakeTimes = 600,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayBreakTurn] =
        {
            {
                StartTime = 0,
                Duration = 0,
                SortingOrder = 10000,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayPostEffect] =
        {
            {
                StartTime = 0,
                Duration = 0,
                BundleName = '',
                AssetName =  '',
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayOpCamera] =
        {
            {
                StartTime = 0,
                Duration = 0,
                CameraOpType = _G.HBEnums.CameraOpType.CameraMove,
                EaseType =  10,
                CameraMoveType = _G.HBEnums.CameraMoveType.CameraInitPostion,
                OffsetX = 0,
                OffsetY = 0,
                OffsetZ = 0,
                EffectIndex = 1,
                Args1 = 1,
                IsAdjustYForFOV = false,
                IsLookHeroZone = false,
            },
            {
                StartTime = 10,
                Duration = 20,
                CameraOpType = _G.HBEnums.CameraOpType.FOV,
                EaseType =  10,
                TargetFOV = 30,
            },
            {
                StartTime = 30,
                Duration = 40,
                CameraOpType = _G.HBEnums.CameraOpType.PlayAnimation,
                EaseType =  10,
                AnimationRes = 'cam_shake',
            },
        },
    },
    [_G.HBEnums.HBSkillTriggerType.SkillEffect1] =
    {
    },
}
return conf
