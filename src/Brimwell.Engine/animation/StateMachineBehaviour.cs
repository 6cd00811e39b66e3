namespace Brimwell.Platform.Animation;

/// <summary>
/// Game logic attached to a state. Called from the animator's update: OnStateExit of the old state,
/// then OnStateEnter of the new one on every switch; OnStateUpdate in each later update while the
/// state stays current. Exceptions are logged and the machine carries on.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// The copy one Animator uses. A shallow copy by default: override when a behaviour holds
    /// mutable objects of its own that must not be shared.
    /// </summary>
    public virtual StateMachineBehaviour Instantiate() => (StateMachineBehaviour)MemberwiseClone();
}
