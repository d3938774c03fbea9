local conf=
{
    [_G.HBEnums.HBSkillTriggerType.Caster] =
    {
        [_G.HBEnums.HBSkillActionType.PlayAnimation] =
        {
            {
                StartTime = 0,
                Duration = 600,
                AnimationName = 'attack_whirl',
                ResetToIdle = true,
            },
        },
    },
}
return conf
