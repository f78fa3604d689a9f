namespace Chase.Game;

/// <summary>A holder of several shots that goes away once they all have.</summary>
public class Bullet3 : MonoBehaviour
{
    public float time = 1f;

    protected override void Update()
    {
        time -= Time.deltaTime;
        if (time > 0f) return;
        time = 1f;
        if (transform.childCount == 0) Destroy(gameObject);
    }
}
