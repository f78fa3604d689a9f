namespace Chase.Game;

/// <summary>On the movement states of character animators: the "isMove" flag follows the state.</summary>
public class MoveState : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool("isMove", true);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool("isMove", false);
}
