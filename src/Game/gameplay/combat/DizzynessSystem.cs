/// <summary>Counts each stun down once per physics step and ends it, with its event, when the countdown is over.</summary>
public class DizzynessSystem : ECSSystem
{
    static readonly Type[] Required = { typeof(IsDizzyComponent) };
    public override Type[] requiredComponents => Required;

    public override void Execute(string id)
    {
        var dizzy = GetEntityComponent<IsDizzyComponent>(id);
        if (dizzy == null) return;
        if (dizzy.dizzyCountdown > 0f)
        {
            dizzy.dizzyCountdown -= Loom.Time.fixedDeltaTime;
            return;
        }
        GameEvent_EntityDizzyness.Raise(dizzy, false);
        EntityManager.UnplugComponent<IsDizzyComponent>(id);
    }
}
