using Chase.Engine;

namespace Chase.Engine.Tests.Animation;

/// <summary>Sets the "isMove" flag while its state is current.</summary>
public sealed class MoveState : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool("isMove", true);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool("isMove", false);
}
