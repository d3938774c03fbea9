local conf=
{
    [_G.HBEnums.HBSkillTriggerType.Caster] =
    {
        [_G.HBEnums.HBSkillActionType.PlayAnimation] =
        {
            {
                StartTime = 0,
                Duration = 600,
                AnimationName = 'attack_slash',
                ResetToIdle = true,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayEffect] =
        {
            {
                StartTime = 120,
                Duration = 900,
                FlyTime = -40,
                BundleName = 'fx_slash',
                ResName = '刀光',
                ParentTrName = 'hand_r',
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
                EffectMoveType = 2,
                MoveStartTrName = '',
                JumpPower = 3,
                JumpTimes = 2,
                BezierPower = 0,
            },
        },
    },
}
return conf
