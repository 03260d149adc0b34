/*
 * Moves the local player through simulated input and checks where it stands and looks after a
 * chosen stretch of game time. Standing starts the host, lays the ground, places the player and
 * lets it settle; a test then feeds Input or sets the joystick's PointPosition directly and
 * advances with Runtime.Step or RunFor. Fed input takes effect only when a frame runs, so feeding
 * and stepping alternate. Yaw is read from the body and pitch from the camera, and distances are
 * mostly measured from a position taken just before the action.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Inputs;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>The joystick, walking with gravity and the jump, the walking-state messages and the look control.</summary>
public sealed class MovementTests : PlayerTest
{
    /// <summary>
    /// Null until Standing, or the test itself, has placed the local player.
    /// </summary>
    private SceneObject _body = null!;

    private void Standing(float yaw = 0)
    {
        LoadedHost();
        Ground();
        _body = LocalPlayer(Vector3.Zero, yaw);
        // Half a second lets the body come to rest on the ground. A jump is ignored in the air, so
        // the jump tests depend on this.
        Runtime.RunFor(0.5f);
    }

    private static MobileInputController Joystick => MobileInputController.instance!;

    // ----- joystick -----

    [Theory]
    [InlineData(2, 0, 1, 0)]
    [InlineData(0.5f, 0, 0.5f, 0)]
    [InlineData(0, -0.25f, 0, -0.25f)]
    [InlineData(3, 4, 0.6f, 0.8f)]
    [InlineData(-0.3f, 0.4f, -0.3f, 0.4f)]
    public void TheJoystickDeflectsTowardsThePointerUpToItsFreeRadiusAndDrawsTheKnobThatWay(float x, float y, float dx, float dy)
    {
        Standing();
        var centre = Joystick.Background!.Transform.Position;
        // The way the knob can move inside the background on each axis: half the difference of
        // their sizes. The cases give the pointer in multiples of it.
        var free = (Joystick.Background.ScreenRect.Size - Joystick.Knob!.ScreenRect.Size) / 2;

        Joystick.Drag(new Vector2(centre.X + x * free.X, centre.Y + y * free.Y));

        // A pull longer than 1 is shortened to length 1 and keeps its direction: (3, 4) has length
        // 5 and becomes (0.6, 0.8). The pull (-0.3, 0.4) has length 0.5 and passes unchanged.
        Assert.Equal(dx, Joystick.PointPosition.X, 4);
        Assert.Equal(dy, Joystick.PointPosition.Y, 4);
        var knob = Joystick.Knob.Transform.Position;
        // The knob is drawn at the limited deflection, scaled by the joystick's offset, and not at
        // the pointer itself.
        Assert.Equal(centre.X + Joystick.offset * dx * free.X, knob.X, 2);
        Assert.Equal(centre.Y + Joystick.offset * dy * free.Y, knob.Y, 2);
    }

    [Fact]
    public void AMousePressAndDragInTheJoystickZoneWalksAndLiftingItRecentres()
    {
        Standing();
        var centre = Joystick.Background!.Transform.Position;
        var free = (Joystick.Background.ScreenRect.Size - Joystick.Knob!.ScreenRect.Size) / 2;
        var start = _body.Transform.Position;
        // The press has to land inside the joystick's zone to take hold; the drag after it may
        // leave the background.
        Input.Feed(s => s.RecordButton(MouseButton.Left, true, new Vector2(centre.X, centre.Y)));
        Runtime.Step(Frame);
        for (var i = 1; i <= 10; i++)
        {
            // Ten even steps up to twice the free radius, so the last ones lie beyond the limit
            // and the deflection must stop at exactly 1.
            Input.Feed(s => s.MousePosition = new Vector2(centre.X, centre.Y + free.Y * 2 * i / 10));
            Runtime.Step(Frame);
        }
        Assert.Equal(new Vector2(0, 1), Joystick.PointPosition);
        Assert.Equal(1, MobileInputController.Vertical);
        Runtime.RunFor(0.5f);
        // Half a second at 6 units a second is 3 units, and the drag frames add a little more, so
        // 2.5 leaves room for the start.
        Assert.True(_body.Transform.Position.Z - start.Z > 2.5f, $"walked only to {_body.Transform.Position}");

        Input.Feed(s => s.RecordButton(MouseButton.Left, false, s.MousePosition));
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        Assert.Equal(Vector2.Zero, Joystick.PointPosition);
        Assert.Equal(0, MobileInputController.Vertical);
        Assert.Equal(centre, Joystick.Knob.Transform.Position);
    }

    [Fact]
    public void TheJoystickIsDrawnOnlyOnceATouchScreenIsTouchedAndTheMouseDrivesItUnseen()
    {
        Standing();
        // Inactive objects are searched too, and the count is checked before the loops below,
        // since Assert.All also passes on an empty list.
        var graphics = Joystick.Background!.GetComponentsInChildren<Graphic>(includeInactive: true);
        Assert.Equal(2, graphics.Count);
        var centre = Joystick.Background.Transform.Position;
        Input.Feed(s => s.RecordButton(MouseButton.Left, true, new Vector2(centre.X, centre.Y)));
        Runtime.Step(Frame);
        // 500 pixels is well past the free radius, so the deflection reads exactly 1 although
        // nothing is drawn.
        Input.Feed(s => s.MousePosition = new Vector2(centre.X, centre.Y + 500));
        Runtime.Step(Frame);
        Assert.Equal(new Vector2(0, 1), Joystick.PointPosition);
        Assert.False(Joystick.IsShown);
        Assert.All(graphics, g => Assert.False(g.Enabled));
        Input.Feed(s => s.RecordButton(MouseButton.Left, false, s.MousePosition));
        Runtime.Step(Frame);

        Touch(new Vector2(centre.X, centre.Y));
        Assert.True(Joystick.IsShown);
        Assert.All(graphics, g => Assert.True(g.Enabled));
        Touch(new Vector2(centre.X, centre.Y), down: false);
        Runtime.Step(Frame);
        // Lifting the finger does not hide the joystick again; one touch is enough to keep it
        // drawn.
        Assert.All(graphics, g => Assert.True(g.Enabled));
    }

    // ----- walking -----

    public static TheoryData<float, float, float, float, float> Walks()
    {
        var data = new TheoryData<float, float, float, float, float>();
        // Three frame lengths for each deflection, because the speed must not depend on the frame
        // rate.
        foreach (var frame in new[] { 1 / 60f, 1 / 30f, 1 / 15f })
        {
            // Deflection, then the body's speed along its own x and z: sideways at half speed, backwards at 0.6.
            data.Add(1, 0, 3, 0, frame);
            data.Add(0, -1, 0, -3.6f, frame);
            data.Add(0, 1, 0, 6, frame);
            // Both axes at once, each with its own factor: -0.5 × 6 × 0.5 = -1.5 sideways and 0.5
            // × 6 = 3 forwards.
            data.Add(-0.5f, 0.5f, -1.5f, 3, frame);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void TheJoystickWalksTheBodyAtSixUnitsASecondSidewaysAtHalfAndBackwardsAtMostPointSix(
        float h, float v, float speedX, float speedZ, float frame)
    {
        Standing(yaw: 90);
        Joystick.PointPosition = new Vector2(h, v);
        // One frame passes before the start is taken, so that the change from standing to walking
        // is not part of the measured ten frames.
        Runtime.Step(frame);
        var start = _body.Transform.Position;
        for (var i = 0; i < 10; i++) Runtime.Step(frame);

        // Facing +x after the yaw of 90 degrees: the body's own z is the world's x, its own x the world's -z.
        var moved = _body.Transform.Position - start;
        // For full deflection to the right at 1/60 s a frame, speedX is 3 and ten frames give 3 ×
        // 10 / 60 = 0.5 units, which appear as -0.5 on the world's z.
        Assert.Equal(speedZ * 10 * frame, moved.X, 2);
        Assert.Equal(-speedX * 10 * frame, moved.Z, 2);
    }

    [Fact]
    public void TheKeyboardWalksWhileTheJoystickRests()
    {
        Standing();
        var start = _body.Transform.Position;
        Input.Feed(s => s.RecordKey(Key.W, true));
        Runtime.RunFor(0.5f);
        // Releasing W and pressing Right in one feed leaves no frame with both or neither held, so
        // the two halves can be checked on separate axes.
        Input.Feed(s =>
        {
            s.RecordKey(Key.W, false);
            s.RecordKey(Key.Right, true);
        });
        Runtime.RunFor(0.5f);
        Input.Feed(s => s.RecordKey(Key.Right, false));
        Runtime.Step(Frame);

        var moved = _body.Transform.Position - start;
        // Half a second forwards at 6 units a second is 3 units and half a second sideways at 3 is
        // 1.5. The margin of 0.2 allows for a frame more or less.
        Assert.InRange(moved.Z, 2.8f, 3.2f);
        Assert.InRange(moved.X, 1.3f, 1.7f);
    }

    [Fact]
    public void WalkingSendsOneMessageWhenItStartsAndOneWhenItStops()
    {
        Standing();
        // The spy has to be in place before the walk begins, or the first message would be missed.
        var sent = Spy(Protocol.Animation);
        Joystick.PointPosition = new Vector2(0, 1);
        Runtime.RunFor(1);
        Joystick.PointPosition = Vector2.Zero;
        Runtime.RunFor(1);

        // Each stretch lasts a full second and many frames, yet only the change of state is sent.
        Assert.Equal(new[] { "anm@1", "anm@0" }, sent);
    }

    // ----- gravity and the jump -----

    // At 60 frames a second the first frame after a jump rises 8 × 6 / 60 - 20 / 60 = 0.467 and the second falls by
    // 0.467 × 6 / 60 - 20 / 60 = 0.287, so 1/30 s after the jump the body stands 0.18 above the ground.
    [Theory]
    [InlineData(1 / 240f)]
    [InlineData(1 / 120f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 30f)]
    public void AJumpFollowsTheSamePathAtEveryFrameRate(float frame)
    {
        Standing();
        var ground = _body.Transform.Position.Y;
        PlayerController.instance!.Jump();
        // The frames that make up 1/30 s: 8, 4, 2 and 1 for the four cases. The single long frame
        // must end at the same height as two frames of 1/60 s.
        for (var i = 0; i < Math.Round(1 / 30f / frame); i++) Runtime.Step(frame);
        Assert.Equal(0.18f, _body.Transform.Position.Y - ground, 3);
        Runtime.RunFor(0.5f);
        Assert.Equal(ground, _body.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void ALongFrameAfterAJumpDoesNotLaunchThePlayer(float longFrame)
    {
        Standing();
        var ground = _body.Transform.Position.Y;
        PlayerController.instance!.Jump();
        Runtime.Step(longFrame);
        // Unbounded, the first 0.1 s frame alone would rise 8 × 6 × 0.1 - 20 × 0.1 = 2.8 units.
        Assert.InRange(_body.Transform.Position.Y - ground, -0.001f, 0.47f);
        Runtime.RunFor(0.5f);
        Assert.Equal(ground, _body.Transform.Position.Y, 3);
    }

    // On the host both copies of a prop share the scene: the replica the player sees, and the server's copy, which
    // follows the physics and is shown to the player only through the replica a little later.
    [Theory]
    [InlineData(StaticVars.ClientPropLayer, true)]
    [InlineData(StaticVars.ServerPropLayer, false)]
    public void TheLocalPlayerMeetsTheHostsReplicasButNeitherMeetsNorPushesTheServersCopies(int layer, bool blocks)
    {
        Standing();
        var prop = new SceneObject("Prop") { Layer = layer };
        prop.Transform.Position = new Vector3(0, 0.5f, 2);
        // The box is 0.5 deep around z = 2, so its near face is at 1.75, straight across the
        // player's path.
        prop.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.5f);
        var body = prop.AddComponent<PhysicsBody>();
        // The replica is kinematic, while the server's copy is left to the physics, so that a push
        // by the player would show as a change of its position.
        body.IsKinematic = layer == StaticVars.ClientPropLayer;
        Runtime.RunFor(0.5f);
        // Taken after half a second, when the server's copy has settled, so that its own settling
        // is not mistaken for a push.
        var rest = prop.Transform.Position;
        Input.Feed(s => s.RecordKey(Key.W, true));
        Runtime.RunFor(1);
        Input.Feed(s => s.RecordKey(Key.W, false));
        Runtime.RunFor(0.5f);

        // A second of walking covers about 6 units, so a player who is not stopped ends far beyond
        // z = 2.
        Assert.Equal(blocks, _body.Transform.Position.Z < 2);
        Assert.True(Vector3.Distance(rest, prop.Transform.Position) < 0.01f, $"the prop moved from {rest} to {prop.Transform.Position}");
    }

    // A row of chairs as a client shows them (kinematic replicas) is jumped like furniture: onto the seat, then over
    // the back. Their collider once filled the chair's whole box up to the back's top, higher than a jump reaches, so
    // the player was thrown back off the top edge and stood pressed against the row.
    [Fact]
    public void ARowOfChairsIsJumpedOverSeatFirst()
    {
        Standing();
        // Three chairs half a unit apart form a row across the path, so the player cannot slip
        // past a single one.
        foreach (var x in new[] { -0.5f, 0, 0.5f })
        {
            var chair = SpawnMenu.SpawnItem(SpawnMenu.GetItem("Intact Chair", ""), new Vector3(x, 0.01f, 1.5f))!;
            // The layer is set on every child as well, because the colliders sit on the parts
            // SeatBlock and BackBlock and not only on the root.
            foreach (var part in chair.GetComponentsInChildren<Transform>()) part.SceneObject.Layer = StaticVars.ClientPropLayer;
            chair.GetComponent<PhysicsBody>()!.IsKinematic = true;
            Assert.Equal(["SeatBlock", "BackBlock"], chair.GetComponentsInChildren<Collider>().Select(c => c.SceneObject.Name));
        }
        Runtime.RunFor(0.2f);
        Input.Feed(s => s.RecordKey(Key.W, true));
        // Space is released after one frame in each round, which makes the next round a new press.
        // The 0.3 s in between are long enough to land and walk on, so the seat and then the back
        // can each get a jump of their own.
        for (var jump = 0; jump < 10; jump++)
        {
            Input.Feed(s => s.RecordKey(Key.Space, true));
            Runtime.Step(Frame);
            Input.Feed(s => s.RecordKey(Key.Space, false));
            Runtime.RunFor(0.3f);
        }
        Input.Feed(s => s.RecordKey(Key.W, false));
        Runtime.RunFor(0.5f);

        Assert.True(_body.Transform.Position.Z > 2.2f, $"the player stands at {_body.Transform.Position}, not past the chairs");
    }

    [Fact]
    public void TheJumpIsIgnoredInTheAir()
    {
        LoadedHost();
        Ground();
        _body = LocalPlayer(new Vector3(0, 5, 0));
        // The fall must be under way before the jump is tried. If the jump were accepted, the next
        // frame would lift the body instead of lowering it.
        Runtime.RunFor(0.1f);
        var falling = _body.Transform.Position.Y;
        PlayerController.instance!.Jump();
        Runtime.Step(Frame);
        Assert.True(_body.Transform.Position.Y < falling);
    }

    // ----- looking -----

    private static CameraControl Look => SceneObject.FindObjectsOfType<CameraControl>().Single();

    /// <summary>
    /// Local angles, because the camera is a child of the body: the pitch is its own, and the yaw
    /// belongs to the body.
    /// </summary>
    private static Vector3 CameraAngles => Camera.Main!.Transform.LocalEulerAngles;

    /// <summary>
    /// Brings an angle into the range above -180 up to 180, so that small turns to the left or
    /// upwards compare as negative numbers: 340 becomes -20.
    /// </summary>
    private static float Signed(float degrees) => Euler.Wrap(degrees) > 180 ? Euler.Wrap(degrees) - 360 : Euler.Wrap(degrees);

    /// <summary>
    /// Replaces the touches with one finger of id 5, or with none when down is false, and runs one
    /// frame. Repeated calls with the finger down are a drag, since the id stays the same. The
    /// screen size is fixed because the look area depends on it.
    /// </summary>
    private static void Touch(Vector2 at, bool down = true)
    {
        Input.Feed(s =>
        {
            s.ScreenSize = new Vector2(1920, 1080);
            s.TouchPoints.Clear();
            if (down) s.TouchPoints.Add((5, at));
        });
        Runtime.Step(Frame);
    }

    [Theory]
    [InlineData(480, false)]
    [InlineData(481, true)]
    [InlineData(1679, true)]
    [InlineData(1680, false)]
    public void ALookStartsOnlyBetweenTheJoystickZoneAndTheButtonsStrip(float x, bool starts)
    {
        Standing();
        Touch(new Vector2(x, 500));
        // CamTouch holds the id of the finger that turns the view, or -1 for none. Both edges, 480
        // and 1680, still belong to the neighbouring areas.
        Assert.Equal(starts ? 5 : -1, Look.CamTouch);
        Touch(new Vector2(x, 500), down: false);
        Assert.Equal(-1, Look.CamTouch);
    }

    [Fact]
    public void ATouchDragTurnsTwoDegreesAPixelAndThePitchStopsAtNinety()
    {
        Standing();
        Touch(new Vector2(900, 500));
        Touch(new Vector2(905, 510));

        // The finger moved 5 pixels right and 10 up: 5 × 2 = 10 degrees of yaw, and 10 × 2 = 20 of
        // pitch, negative because looking up lowers the angle.
        Assert.Equal(-20, Signed(CameraAngles.X), 3);
        Assert.Equal(10, Signed(_body.Transform.EulerAngles.Y), 3);
        // Another 190 pixels up would add 380 degrees, so the pitch has to stop at -90. The later
        // drag of 300 pixels down meets the other limit in the same way.
        Touch(new Vector2(905, 700));
        Assert.Equal(-90, Signed(CameraAngles.X), 3);
        Touch(new Vector2(905, 700), down: false);
        Touch(new Vector2(905, 700));
        Touch(new Vector2(905, 400));
        Assert.Equal(90, Signed(CameraAngles.X), 3);
    }

    [Fact]
    public void HoldingShiftTheMouseTurnsHalfADegreeAPixel()
    {
        Standing();
        Input.Feed(s =>
        {
            s.MousePosition = new Vector2(600, 300);
            s.RecordKey(Key.LeftShift, true);
        });
        // The first frame with shift held only sets the point the motion is measured from; the 10
        // pixels after it give 10 × 0.5 = 5 degrees.
        Runtime.Step(Frame);
        Input.Feed(s => s.MousePosition = new Vector2(610, 300));
        Runtime.Step(Frame);

        Assert.Equal(5, Signed(_body.Transform.EulerAngles.Y), 3);
        Assert.False(Input.CursorVisible);
        Input.Feed(s => s.RecordKey(Key.LeftShift, false));
        Runtime.Step(Frame);
        Assert.True(Input.CursorVisible);
    }

    [Fact]
    public void TheCapturedMouseTurnsByItsMotionAtTheStoredSensitivity()
    {
        // Stored before the player is created, so the value is there whenever the look control
        // reads it.
        Engine.Storage.Settings.SetFloat(CameraControl.MouseSensitivityKey, 0.2f);
        Standing();
        Input.SetCursor(visible: false, locked: true);
        // The first frames of a capture carry the device's jump of the cursor to the window's centre.
        for (var i = 0; i < CameraControl.CaptureSettleFrames; i++)
        {
            Input.Feed(s => s.MouseDelta = new Vector2(300, 200));
            Runtime.Step(Frame);
        }
        Input.Feed(s => s.MouseDelta = new Vector2(10, -5));
        Runtime.Step(Frame);

        // At 0.2 degrees a unit, 10 gives 2 degrees of yaw and -5 gives 1 degree of pitch
        // downwards. A single settling frame of 300 would have added 60 degrees, so this also
        // shows that those frames are left out.
        Assert.Equal(2, Signed(_body.Transform.EulerAngles.Y), 3);
        Assert.Equal(1, Signed(CameraAngles.X), 3);
    }

    [Fact]
    public void AnOpenWindowStopsWalkingAndLooking()
    {
        Standing();
        OpenSpawnWindow();
        var start = _body.Transform.Position;
        Joystick.PointPosition = new Vector2(0, 1);
        // The drag runs in the free look area and would turn the body by 50 × 2 = 100 degrees if
        // no window were open.
        Touch(new Vector2(900, 500));
        Touch(new Vector2(950, 500));
        Runtime.RunFor(0.5f);

        // Compared exactly, since a blocked player must not creep even a little while the joystick
        // is fully deflected.
        Assert.Equal(start, _body.Transform.Position);
        Assert.Equal(0, Signed(_body.Transform.EulerAngles.Y), 3);
    }
}
