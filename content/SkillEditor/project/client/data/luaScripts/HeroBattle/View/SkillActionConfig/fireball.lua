local conf=
{
    [_G.HBEnums.HBSkillTriggerType.Caster] =
    {
        [_G.HBEnums.HBSkillActionType.PlayAnimation] =
        {
            {
                StartTime = 0,
                Duration = 600,
                AnimationName = 'attack_fireball',
                ResetToIdle = true,
            },
        },
        [_G.HBEnums.HBSkillActionType.PlayEffect] =
        {
            {
                StartTime = 200,
                Duration = 800,
                FlyTime = 400,
                BundleName = 'fx_fire',
                ResName = 'fireball',
                ParentTrName = 'hand_r',
                ParentAsInitPosition = false,
                InitTrName = 'staff_tip',
                InitPosOffsetX = 0,
                InitPosOffsetY = 1,
                InitPosOffsetZ = 0,
                EffectInitRotationType = 1,
                InitRotationEffectIndex =  1,
                InitRotationTargetTrName =  'foot_1',
                InitRotationX = 0,
                InitRotationY = 90,
                InitRotationZ = 0,
                EffectMoveType = 2,
                MoveStartTrName = 'staff_tip',
                JumpPower = 3,
                JumpTimes = 1,
                BezierPower = 0,
            },
        },
    },
}
return conf
