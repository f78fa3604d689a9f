/*
 * Tests the two camera rigs. The battle rig is checked in a real battle: it must hold the pause
 * through its opening fade, then copy the position of its target every frame unless paused, and
 * move to the device when the game ends. The orbit rig is built by hand without a battle and
 * turned by scripted touches, each drag spread over fixed frames so that the resulting angles can
 * be compared with known numbers.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Game.Tests.BattleWorld;

namespace Chase.Game.Tests.Controls;

/// <summary>The battle rig: its opening fade, following, holding still while paused, the device ending.</summary>
public class CameraFollowTests : BattleFixture
{
    private CameraFollow Rig => CameraFollow.Instance!;

    [Fact]
    public void TheOpeningFadesInFromBlackWithoutFollowingAndOnlyThenReleasesThePause()
    {
        StartBattle(1, unpause: false);
        var start = Rig.transform.position;
        Assert.Equal(Seat(1).transform.position, start);
        // Moves the character away from the rig, so that any following during the fade would show
        // as a changed position.
        Place(Seat(1), Seat(1).transform.position + new Vector3(1, 0, 0));
        var alphas = new List<float>();
        // The cap of 200 frames stops the loop if the pause is never released; the assertion after
        // it then fails.
        while (B.isPause && alphas.Count < 200)
        {
            Runner.Step();
            alphas.Add(Rig.image!.color.a);
            // Skipped for the frame that ends the pause, because the rig may already follow in it.
            if (B.isPause) Assert.Equal(start, Rig.transform.position);
        }
        Assert.False(B.isPause);
        Assert.False(Rig.isOpenShow);
        Assert.Equal(1f, alphas[0]);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First), "the fade only lightens");
        // At 0.02 s a frame, 1.25 s of fading takes 62.5 frames; rounded up and with the two
        // set-up frames that is 65 samples, or 1.3 s.
        Assert.InRange(alphas.Count * 0.02f, 1.2f, 1.35f); // 1 / 0.8 s of fading and two set-up frames
        // The faded image still covers the screen, so it must stop catching touches meant for the
        // controls beneath.
        Assert.False(Rig.image!.raycastTarget);
        Runner.Step();
        Assert.Equal(Seat(1).transform.position, Rig.transform.position); // following from now on
    }

    [Fact]
    public void WhilePausedTheRigHoldsStillAndAfterwardsSitsExactlyOnTheCharacter()
    {
        StartBattle(1);
        // Longer than the opening fade of about 1.3 s, so the rig is already following.
        Runner.Seconds(1.5f);
        Rig.isPause = true;
        var held = Rig.transform.position;
        Place(Seat(1), new Vector3(2, 0, 2));
        Runner.Step();
        Assert.Equal(held, Rig.transform.position);
        Rig.isPause = false;
        Runner.Step();
        Near(Seat(1).transform.position, Rig.transform.position, 1e-6f);
        // The line above would also hold if both had stayed elsewhere; this one pins the rig to
        // the place the character was moved to.
        Near(new Vector3(2, 0, 2), Rig.transform.position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheRigSitsOnThePlayersCharacterAndTurnsToTheDeviceAtTheEnd(int mode)
    {
        StartBattle(mode);
        Runner.Seconds(1.5f);
        // The rig's main target is the player's own side, the runaway in mode 1 and the chaser in
        // mode 2, and target2 is the opponent.
        Assert.Equal(mode == 1 ? Seat(1).transform : B.trans_chaser, Rig.target);
        Assert.Equal(mode == 1 ? B.trans_chaser : Seat(1).transform, Rig.target2);
        Dev.GameOverAction();
        Runner.Step();
        Assert.Equal(Dev.transform.position, Rig.transform.position);
    }
}

/// <summary>The orbit rig: turning by a finger on the right half, the pitch limits, walls near the target.</summary>
public class TPCameraFollowTests : GameFixture
{
    private readonly HeadlessInputDevice m_io;
    private readonly TPCameraFollow m_rig;

    /// <summary>
    /// Builds the nested objects the rig works on, with the camera 3 units behind the pivot. The
    /// root stays inactive until isAttack is set, so the rig starts with that value. Frames last
    /// 1/60 s here, and the turning figures below are measured at that rate.
    /// </summary>
    public TPCameraFollowTests() : base(1f / 60f)
    {
        Screen.SetSize(1920, 1080);
        m_io = InputScript.Install(Runner).Device;
        var root = new GameObject("tp");
        root.SetActive(false);
        var pitch = new GameObject("camera");
        pitch.transform.SetParent(root.transform, false);
        var cam = new GameObject("Camera");
        cam.transform.SetParent(pitch.transform, false);
        cam.transform.localPosition = new Vector3(0, 0, -3);
        m_rig = root.AddComponent<TPCameraFollow>();
        m_rig.isAttack = false;
        root.SetActive(true);
        Runner.Step();
    }

    public override void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    /// <summary>
    /// Takes three frames: down, the whole move in one, and up. The finger is lifted at the end, so
    /// an id can be used again by the next call.
    /// </summary>
    private void DragOnce(int id, Vector2 from, Vector2 delta)
    {
        m_io.TouchDown(id, from);
        Runner.Step();
        m_io.TouchMove(id, from + delta);
        Runner.Step();
        m_io.TouchUp(id);
        Runner.Step();
    }

    [Fact]
    public void A100PixelDragOnTheRightHalfOverOneFrameTurnsAbout42Degrees()
    {
        float before = m_rig.mX;
        DragOnce(1, new Vector2(1400, 500), new Vector2(100, 0));
        Assert.Equal(4.17f, m_rig.mX - before, 2);
        DragOnce(2, new Vector2(400, 500), new Vector2(100, 0)); // left half: the movement stick's
        // Compared with the same starting angle as before: the total is still 4.17, so the drag
        // starting at x = 400, left of the middle at 960, added nothing.
        Assert.Equal(4.17f, m_rig.mX - before, 2);
    }

    [Fact]
    public void ThePitchNeverLeaves60To120Degrees()
    {
        // Dragging up lowers mY and dragging down raises it. The second loop has more drags
        // because it crosses the whole range from 60 to 120, not just part of it.
        for (int i = 0; i < 5; i++) DragOnce(1, new Vector2(1400, 500), new Vector2(0, 3000));
        Assert.Equal(60f, m_rig.mY);
        for (int i = 0; i < 10; i++) DragOnce(1, new Vector2(1400, 500), new Vector2(0, -3000));
        Assert.Equal(120f, m_rig.mY);
    }

    [Fact]
    public void ATouchThatStartsOnAButtonNeverTurnsTheView()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("btn");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // The button covers x 1400 to 1600 and y 200 to 400. The drag starts at its centre, in the
        // right half, where it would turn the view if the button were not there.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(1500, 300), new Vector2(200, 200));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        Runner.Step();
        float before = m_rig.mX;
        DragOnce(1, new Vector2(1500, 300), new Vector2(100, 0));
        Assert.Equal(before, m_rig.mX);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.5f, false)]
    public void AWallCloseBehindTheTargetTakesTheCameraAndOneFartherAwayDoesNot(float wallDistance, bool pulled)
    {
        var target = new GameObject("target");
        m_rig.SetTarget(target);
        var wall = new GameObject("wall");
        wall.layer = 10;
        // The wall is 0.1 deep, so shifting its centre by a further 0.05 puts the near face
        // exactly at -wallDistance: for 0.3 the centre is at -0.35 and the face at -0.3, where the
        // camera must end up. At 1.5 the wall also stands between target and camera, yet the
        // camera keeps its full 3 units.
        wall.transform.position = new Vector3(0, 0.2f, -wallDistance - 0.05f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.1f);
        Runner.Step();
        Runner.Step();
        var camPos = m_rig.cam!.position;
        if (pulled) Assert.Equal(-wallDistance, camPos.Z, 2);
        else Assert.Equal(-3f, camPos.Z, 2);
    }
}
