namespace Chase.Game;

/// <summary>On the attack state of character animators; the default behaviour is all it needs.</summary>
public class AttackState : StateMachineBehaviour { }
