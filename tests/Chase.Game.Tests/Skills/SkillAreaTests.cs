/*
 * Drives a SkillArea through OnJoystickDown, OnJoystickMove and OnJoystickUp and checks where it
 * aims and what it shows. MakeArea starts the battle, puts the aiming character at a known point
 * and fixes the camera, because drags are turned by the camera's heading. Down shows the
 * indicator, Move steers it, and Up stores the aimed point in B.skillPos and hides the circles.
 * Indicator elements are shared between areas, and the cancel zone reaches them through
 * EventDispatcher events.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Skills;

/// <summary>The aiming indicator driven through its stick's three events.</summary>
public class SkillAreaTests : SkillFixture
{
    private static readonly Vector3 At = new(1, 0, -2);

    private SkillArea MakeArea(SkillAreaType type, float outer = 3f, float yaw = 0f, int mode = 1)
    {
        Begin(mode: mode);
        // Mode 1 aims around the human escaper and mode 2 around the chaser, so the character
        // placed at At depends on the mode.
        var player = mode == 1 ? (Component)B.m_player! : Chaser;
        ClearStage(mode == 1 ? B.m_player! : Seat(2));
        MoveTo(player, At);
        var cam = Camera.main!;
        cam.transform.rotation = System.Numerics.Quaternion.Euler(52f, yaw, 0f);
        // A running follow rig could turn the camera away from the yaw set above, which would
        // change the direction of the drag.
        if (cam.GetComponentInParent<CameraFollow>() is { } rig) rig.isPause = true; // the camera holds still
        var area = new GameObject("skillArea").AddComponent<SkillArea>();
        // The shape and radii are set before the first step, so the area does not run a frame with
        // default values.
        area.areaType = type;
        area.outerRadius = outer;
        area.innerRadius = 0.5f;
        Runner.Step();
        return area;
    }

    /// <summary>
    /// The offset is the knob vector times the outer radius of 3, turned by the camera's yaw: half
    /// a knob gives 0.5 * 3 = 1.5, and at yaw 90 knob up becomes +x. The 52 degree tilt must not
    /// shorten it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 3f, 0f)]    // camera north, knob right: east
    [InlineData(0f, 0f, 1f, 0f, 3f)]    // knob up: north, away from the camera
    [InlineData(90f, 0f, 1f, 3f, 0f)]   // camera facing east, knob up: east
    [InlineData(0f, 0.5f, 0f, 1.5f, 0f)]
    public void TheInnerCircleFollowsTheDragTurnedByTheCamera(float yaw, float x, float y, float dx, float dz)
    {
        var area = MakeArea(SkillAreaType.OuterCircle_InnerCircle, yaw: yaw);
        area.OnJoystickDown(Vector2.Zero);
        area.OnJoystickMove(new Vector2(x, y));
        Runner.Step();
        var inner = area.allElementTrans[SkillArea.SKillAreaElement.InnerCircle]!;
        Assert.True(inner.gameObject.activeSelf);
        Near(At + new Vector3(dx, 0, dz), inner.position, 0.02f);
        area.OnJoystickUp();
        // The release publishes the point the circle showed, and only then can a cast read it from
        // B.skillPos.
        Near(At + new Vector3(dx, 0, dz), B.skillPos, 0.02f);
        Assert.False(inner.gameObject.activeSelf);
        Assert.False(area.allElementTrans[SkillArea.SKillAreaElement.OuterCircle]!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(SkillAreaType.OuterCircle_InnerCircle)]
    [InlineData(SkillAreaType.OuterCircle)]
    [InlineData(SkillAreaType.OuterCircle_InnerCube)]
    [InlineData(SkillAreaType.OuterCircle_InnerSector)]
    public void AReleaseWithoutADragOrWithoutAnInnerCircleAimsAtThePlayer(SkillAreaType type)
    {
        var area = MakeArea(type);
        area.OnJoystickDown(Vector2.Zero);
        Runner.Step();
        // The shape with an inner circle gets no drag, while the others get a full drag to the
        // right that must not move the aimed point.
        if (type != SkillAreaType.OuterCircle_InnerCircle) area.OnJoystickMove(new Vector2(1, 0));
        Runner.Step();
        area.OnJoystickUp();
        Near(At, B.skillPos, 0.02f);
        Near(At, area.GetTargetPos(), 0.02f);
    }

    /// <summary>
    /// Sectors exist for 60 and 120 degrees only, so an angle of 90 leaves the outer circle alone.
    /// </summary>
    [Theory]
    [InlineData(SkillAreaType.OuterCircle, 60, new[] { "OuterCircle" })]
    [InlineData(SkillAreaType.OuterCircle_InnerCube, 60, new[] { "OuterCircle", "Cube" })]
    [InlineData(SkillAreaType.OuterCircle_InnerSector, 60, new[] { "OuterCircle", "Sector60" })]
    [InlineData(SkillAreaType.OuterCircle_InnerSector, 120, new[] { "OuterCircle", "Sector120" })]
    [InlineData(SkillAreaType.OuterCircle_InnerSector, 90, new[] { "OuterCircle" })]
    [InlineData(SkillAreaType.OuterCircle_InnerCircle, 60, new[] { "OuterCircle", "InnerCircle" })]
    public void EachShapeMakesItsElementsUnderThePlayer(SkillAreaType type, int angle, string[] elements)
    {
        var area = MakeArea(type);
        area.angle = angle;
        area.OnJoystickDown(Vector2.Zero);
        area.OnJoystickMove(new Vector2(0, 1));
        Runner.Step();
        var parent = B.m_player!.transform.Find(SkillArea.ParentName)!;
        // Inactive children are skipped because elements can stay under the parent while hidden.
        // Both lists are sorted, so the order of creation does not matter.
        var made = Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i)).Where(t => t.gameObject.activeSelf).Select(t => t.name);
        Assert.Equal(elements.Order(), made.Order());
        var outer = parent.Find("OuterCircle")!;
        float s = B.m_player.transform.localScale.X;
        // Radius 3 means a width of 6 in the world. The elements hang under the player, so its
        // scale is divided out: with a scale of 2 the local width would be 3.
        Near(new Vector3(6f / s, 1f / s, 6f / s), outer.localScale);
        if (type == SkillAreaType.OuterCircle_InnerCube)
            Near(new Vector3(0, 0, 1), parent.Find("Cube")!.forward, 0.01f); // turned towards the drag
    }

    [Fact]
    public void AreasShareTheirElementsAndTheChaserPlayerAimsAroundTheChaser()
    {
        var first = MakeArea(SkillAreaType.OuterCircle_InnerCircle, mode: 2);
        var second = new GameObject("other").AddComponent<SkillArea>();
        first.OnJoystickDown(Vector2.Zero);
        // The first area is finished before the second starts, so the shared elements have only
        // one user at a time.
        first.OnJoystickUp();
        second.OnJoystickDown(Vector2.Zero);
        Assert.Same(first.allElementTrans[SkillArea.SKillAreaElement.InnerCircle], second.allElementTrans[SkillArea.SKillAreaElement.InnerCircle]);
        Assert.Same(Chaser.transform, second.elementParent!.parent);
        second.OnJoystickMove(new Vector2(-1, 0));
        Runner.Step();
        // The second area keeps its default radius, so a full drag to the left reaches 1 unit and
        // not the first area's 3.
        Near(At + new Vector3(-1, 0, 0), second.GetTargetPos(), 0.02f);
    }

    [Fact]
    public void TheCancelZoneTintsTheIndicatorRedUntilItIsLeft()
    {
        var area = MakeArea(SkillAreaType.OuterCircle_InnerCircle);
        area.OnJoystickDown(Vector2.Zero);
        // Looks the renderer up on every call and reads its current material, so the check still
        // holds if the tint swaps the material.
        Renderer Img(SkillArea.SKillAreaElement e) => area.allElementTrans[e]!.GetChild(0).GetComponent<Renderer>()!;
        var outerLook = Img(SkillArea.SKillAreaElement.OuterCircle).sharedMaterial!.color;
        var innerLook = Img(SkillArea.SKillAreaElement.InnerCircle).sharedMaterial!.color;
        EventDispatcher.instance.DispatchEvent("Cancel_Enter");
        Assert.Equal(SkillArea.CancelTint, Img(SkillArea.SKillAreaElement.OuterCircle).sharedMaterial!.color);
        Assert.Equal(SkillArea.CancelTint, Img(SkillArea.SKillAreaElement.InnerCircle).sharedMaterial!.color);
        EventDispatcher.instance.DispatchEvent("Cancel_Exit");
        Assert.Equal(outerLook, Img(SkillArea.SKillAreaElement.OuterCircle).sharedMaterial!.color);
        Assert.Equal(innerLook, Img(SkillArea.SKillAreaElement.InnerCircle).sharedMaterial!.color);

        // A release in the cancel zone restores the look too.
        area.OnJoystickDown(Vector2.Zero);
        EventDispatcher.instance.DispatchEvent("Cancel_Enter");
        // No Cancel_Exit is sent this time, so the release itself has to bring the colour back.
        area.OnJoystickUp();
        Assert.Equal(outerLook, Img(SkillArea.SKillAreaElement.OuterCircle).sharedMaterial!.color);

        EngineObject.DestroyImmediate(area.gameObject);
        EventDispatcher.instance.DispatchEvent("Cancel_Enter"); // a destroyed area no longer listens
        // Passes whether the event's entry is gone or just left with an empty list.
        Assert.False(EventDispatcher.instance.listeners.TryGetValue("Cancel_Enter", out var l) && l.Count > 0);
    }

    [Fact]
    public void AHumanEscapersSceneSkillLandsAtTheAimedPoint()
    {
        var area = MakeArea(SkillAreaType.OuterCircle_InnerCircle);
        // The cast takes its point from the active area, so this has to be set before the skill is
        // used. The field is static, and the fixture clears it around each test.
        SkillArea.activeSkillArea = area;
        var r = B.m_player!;
        r.skillItem.AddSkill("click_up;SceneSkill;{}");
        Assert.Equal(1, B.skillType); // the screen now treats the active skill as aimed
        area.OnJoystickDown(Vector2.Zero);
        area.OnJoystickMove(new Vector2(0, 1));
        Runner.Step();
        r.skillItem.ReleaseSkill(SkillType.click_up);
        var cast = SkillManager.Instance.sceneSkills.Single();
        Assert.Equal(1, cast.type);
        // Knob up at full reach lies 3 units north of the player. The cast carries type 1, the
        // escaper's own kind.
        Near(At + new Vector3(0, 0, 3), cast.pos, 0.02f);
        // A successful cast starts the cooldown again from 0.
        Assert.Equal(0f, r.skillItem.SkillTimer);
    }
}
