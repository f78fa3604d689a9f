namespace Chase.Game;

/// <summary>On a parent of grass tufts: slows their sway.</summary>
public class AnimTime : MonoBehaviour
{
    public List<string> animList = new();
    public float swaySpeed = 0.35f;

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var a = transform.GetChild(i).GetComponent<Animator>();
            if (a != null) a.speed = swaySpeed;
        }
    }
}
