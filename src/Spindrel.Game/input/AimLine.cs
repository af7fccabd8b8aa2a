using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// The drag-to-aim control. While a finger drags during play it draws the shot a release would make:
/// an arrow from the cue ball whose length is the pull, the touch ring under the finger, the power
/// readout and a highlight under the ball; with the aim-line boost on, two dashed trajectories (this
/// pull and a full pull) replace the arrow. Lifting the last finger raises the release events with
/// the drag's start and end points, which the launcher turns into the shot.
/// </summary>
public sealed class AimLine : Component
{
    /// <summary>Layer of the board's tiles and cushions ("Default").</summary>
    public const int DEFAULT_LAYER = 0;

    /// <summary>Layer of walls ("Wall").</summary>
    public const int WALL_LAYER = 9;

    /// <summary>The layers a predicted path stops at: "Default" and "Wall".</summary>
    public const int TRAJECTORY_LAYERS = (1 << DEFAULT_LAYER) | (1 << WALL_LAYER);

    // The power readout truncates; this absorbs the float error of a pull clamped to exactly LengthMax.
    private const float POWER_ROUNDING = 0.001f;

    private static readonly Quaternion s_lyingFlat = VectorMath.AngleAxis(90f, Vector3.UnitX);

    /// <summary>Fingers that went down over the user interface draw nothing.</summary>
    public bool IgnoreStartedOverGui = true;

    /// <summary>Fingers currently over the user interface draw nothing.</summary>
    public bool IgnoreIsOverGui;

    /// <summary>When set, only fingers that select it draw; taken from this object at start when unset.</summary>
    public TouchSelectable? RequiredSelectable;

    /// <summary>Template of the aim arrow.</summary>
    public Prefab? LinePrefab;

    /// <summary>Template of the two segments of the pull-length trajectory.</summary>
    public Prefab? DashedLinePrefab;

    /// <summary>How a finger's screen point becomes a world point (relative to this object).</summary>
    public ScreenDepth ScreenDepth;

    /// <summary>When above 0, fingers are ignored while more than this many trail records exist.</summary>
    public int MaxLines;

    /// <summary>One record per finger that is drawing.</summary>
    public List<FingerData> fingerDatas = new(4);

    /// <summary>Texture tiling of the dashed material, captured from the first dashed line created.</summary>
    public Vector2 dashedTextureScale = Vector2.One;

    /// <summary>When above 0, the arrow's start and end widths are the pull length × this value.</summary>
    public float ThicknessScale;

    /// <summary>Shortest pull (applied when above 0).</summary>
    public float LengthMin;

    /// <summary>Longest pull (applied when above 0) and the pull of a full-strength shot.</summary>
    public float LengthMax;

    /// <summary>When set, a drag starts at its position instead of under the finger's first touch.</summary>
    public Transform? Target;

    /// <summary>The ball the player shoots.</summary>
    public SceneObject? cueBall;

    /// <summary>Marker placed under the cue ball while aiming.</summary>
    public Prefab? highlightPrefab;

    /// <summary>Twice the length of the full-pull trajectory.</summary>
    public float DashedLineLengthMax = 25f;

    private readonly Action<Finger> m_onFingerSet;
    private readonly Action<Finger> m_onFingerUp;
    private SceneObject? m_highlightObject;
    private SphereCollider? m_cueCollider;
    private bool m_powerShown;
    private bool m_dashTilingTaken;

    // The aim the keys or the gamepad hold (no finger of its own), and its drag's screen points.
    private FingerData? m_steered;
    private Vector2 m_steerStart;
    private Vector2 m_steerEnd;

    // Trail records of earlier drags, kept for the next drags (their lines go back to the world's pool).
    private readonly Stack<FingerData> m_spareRecords = new(4);

    public AimLine()
    {
        m_onFingerSet = FingerSet;
        m_onFingerUp = FingerUp;
        m_spareRecords.Push(new FingerData()); // made with the level, so the first drag allocates nothing
    }

    /// <summary>Raised on release with the drag's start and end points.</summary>
    public event Action<Vector3, Vector3>? OnReleasedFromTo;

    /// <summary>Raised on release with the drag's end point.</summary>
    public event Action<Vector3>? OnReleasedTo;

    /// <summary>The marker under the cue ball during a drag, or none.</summary>
    internal SceneObject? HighlightObject => m_highlightObject;

    /// <summary>
    /// The shot a drag from <paramref name="start"/> to <paramref name="end"/> (points made by
    /// <see cref="ScreenDepth"/>) makes: start − end along the board, whatever the camera's pitch. The
    /// arrow, the predicted paths and the shot itself all take this one pull.
    /// </summary>
    public Vector3 Pull(Vector3 start, Vector3 end) => ScreenDepth.ToBoard(World.Rendering.MainCamera, start - end);

    protected override void OnEnable()
    {
        World.Input.FingerSet += m_onFingerSet;
        World.Input.FingerUp += m_onFingerUp;
    }

    protected override void OnDisable()
    {
        World.Input.FingerSet -= m_onFingerSet;
        World.Input.FingerUp -= m_onFingerUp;

        // A finger lifted while disabled is never reported; drop the drags rather than keep stale records.
        EndDrags();
    }

    protected override void OnFirstFrame()
    {
        RequiredSelectable ??= GetComponent<TouchSelectable>();
        m_cueCollider = cueBall?.GetComponent<SphereCollider>();
    }

    private float CueRadius => m_cueCollider?.radius ?? 0f;

    private bool HasCueBall => cueBall is { IsAlive: true };

    private static bool AimBoostOn
        => PlayerDataManager.s_InstanceExists && PlayerDataManager.s_Instance!.boughtAim && PlayerDataManager.s_Instance.aimLineActive;

    private static bool Missing(LineRenderer? line) => line is null || !line.IsAlive;

    private Vector3 GetStartPoint(Vector2 startScreen)
        => Target is not null ? Target.Position : ScreenDepth.Convert(World.Rendering.MainCamera, startScreen, Transform);

    private Vector3 GetEndPoint(Vector2 screen, Vector3 start)
    {
        Vector3 p = ScreenDepth.Convert(World.Rendering.MainCamera, screen, Transform);
        float d = Vector3.Distance(start, p);
        if (d < LengthMin && LengthMin > 0f)
        {
            d = LengthMin;
        }

        if (d > LengthMax && LengthMax > 0f)
        {
            d = LengthMax;
        }

        return start + VectorMath.Normalize(p - start) * d;
    }

    /// <summary>The pull of a drag from <paramref name="startScreen"/> to <paramref name="screen"/> as the shot would take it.</summary>
    private Vector3 ScreenPull(Vector2 startScreen, Vector2 screen)
    {
        Vector3 start = GetStartPoint(startScreen);
        return Pull(start, GetEndPoint(screen, start));
    }

    private void FingerSet(Finger finger)
    {
        if (GameFlowManager.CurrentStateOrNone != GameFlowManager.State.Gameplay)
        {
            return;
        }

        if (TutorialManager.s_InstanceExists && TutorialManager.s_Instance!.IsTutorialActive())
        {
            return;
        }

        if (MaxLines > 0 && fingerDatas.Count > MaxLines)
        {
            return;
        }

        if ((IgnoreStartedOverGui && finger.StartedOverGui) || (IgnoreIsOverGui && finger.IsOverGui))
        {
            return;
        }

        if (RequiredSelectable is not null && finger.Selected != RequiredSelectable)
        {
            return;
        }

        // A finger on the screen takes over from the keys or the gamepad.
        if (m_steered is not null)
        {
            StopSteering();
        }

        Draw(FindOrAddRecord(finger), finger.StartScreenPosition, finger.ScreenPosition);
    }

    /// <summary>
    /// Draws the aim of a drag that went down at <paramref name="startScreen"/> and is now at
    /// <paramref name="screen"/> with no finger on the screen: the keys and the gamepad aim through this,
    /// so their arrow, paths, ring and power readout are a drag's. Gated as a finger is (play, tutorials);
    /// a finger drawing takes precedence. False when nothing was drawn.
    /// </summary>
    public bool Steer(Vector2 startScreen, Vector2 screen)
    {
        if (!AcceptsSteering)
        {
            return false;
        }

        if (m_steered is null)
        {
            m_steered = m_spareRecords.TryPop(out FingerData? spare) ? spare : new FingerData();
        }

        m_steerStart = startScreen;
        m_steerEnd = screen;
        Draw(m_steered, startScreen, screen);
        return true;
    }

    /// <summary>The keys or the gamepad may aim now: the aim line is on, no finger is drawing, play runs and no tutorial step holds it back.</summary>
    public bool AcceptsSteering => IsActiveAndEnabled && fingerDatas.Count == 0 && MayAim();

    /// <summary>True while the keys or the gamepad hold an aim drawn.</summary>
    public bool IsSteering => m_steered is not null;

    /// <summary>The arrow of the steered aim, or none.</summary>
    internal LineRenderer? SteeredLine => m_steered?.Line;

    /// <summary>The lines of the steered aim, or none.</summary>
    internal FingerData? SteeredRecord => m_steered;

    /// <summary>
    /// Lets go of the steered aim as a lifted finger lets go of its drag: the markers go and the release
    /// events carry the aim's start and end points. Nothing happens without a steered aim, or while play
    /// or a tutorial holds aiming back.
    /// </summary>
    public void ReleaseSteered()
    {
        if (m_steered is null || !MayAim())
        {
            return;
        }

        FingerData record = m_steered;
        m_steered = null;
        DestroyLines(record);
        Recycle(record);
        Release(m_steerStart, m_steerEnd);
    }

    /// <summary>Ends the steered aim without a release: its lines, highlight and power readout go.</summary>
    public void StopSteering()
    {
        if (m_steered is null)
        {
            return;
        }

        DestroyLines(m_steered);
        Recycle(m_steered);
        m_steered = null;
        HideAimMarkers();
    }

    private static bool MayAim()
        => GameFlowManager.CurrentStateOrNone == GameFlowManager.State.Gameplay
           && !(TutorialManager.s_InstanceExists && TutorialManager.s_Instance!.IsTutorialActive());

    /// <summary>The arrow, or with the aim boost the two predicted paths, of one drag record.</summary>
    private void Draw(FingerData data, Vector2 startScreen, Vector2 screen)
    {
        if (Missing(data.Line))
        {
            data.Line = CreateLine(LinePrefab);
        }

        WritePositions(data.Line, startScreen, screen);
        if (!AimBoostOn)
        {
            return;
        }

        if (Missing(data.DashedLine1))
        {
            data.DashedLine1 = CreateLine(DashedLinePrefab);
            if (!m_dashTilingTaken && data.DashedLine1?.material is { } dashed)
            {
                m_dashTilingTaken = true;
                dashedTextureScale = dashed.mainTextureScale;
            }
        }

        if (Missing(data.DashedLine2))
        {
            data.DashedLine2 = CreateLine(DashedLinePrefab);
        }

        Prefab? fullPullLine = GUIManager.s_InstanceExists ? GUIManager.s_Instance!.cuntLine : null;
        if (Missing(data.DashedLine3))
        {
            data.DashedLine3 = CreateLine(fullPullLine);
        }

        if (Missing(data.DashedLine4))
        {
            data.DashedLine4 = CreateLine(fullPullLine);
        }

        WriteDashedPositions(data.DashedLine1, data.DashedLine2, startScreen, screen, false);
        WriteDashedPositions(data.DashedLine3, data.DashedLine4, startScreen, screen, true);
    }

    /// <summary>The arrow, the touch ring, the highlight and the power readout for one drag.</summary>
    private void WritePositions(LineRenderer? line, Vector2 startScreen, Vector2 screen)
    {
        float r = CueRadius;
        Vector3 v = ScreenPull(startScreen, screen);
        float m = v.Length();
        if (line is not null && HasCueBall)
        {
            line.Transform.LocalRotation = s_lyingFlat;
            if (ThicknessScale > 0f)
            {
                line.startWidth = m * ThicknessScale;
                line.endWidth = m * ThicknessScale;
            }

            Vector3 c = cueBall!.Transform.Position;
            Vector3 tip = c + v;
            Vector3 start = c + VectorMath.Normalize(v) * r;
            float l = Vector3.Distance(start, tip);

            // The last unit of length is the head: it widens to 0.1 and tapers to nothing at the tip. An
            // arrow of no length (a drag that has not moved) keeps finite fractions; all its points are one.
            float perUnit = l > 0f ? 1f / l : 0f;
            float shaftEnd = 0.999f - perUnit;
            float headStart = 1f - perUnit;
            Span<Vector3> points = stackalloc Vector3[4];
            points[0] = start;
            points[1] = LerpClamped(start, tip, shaftEnd);
            points[2] = LerpClamped(start, tip, headStart);
            points[3] = tip;
            line.SetPositions(points);
            Span<CurveKey> profile = stackalloc CurveKey[4];
            profile[0] = new CurveKey(0f, 0.05f);
            profile[1] = new CurveKey(shaftEnd, 0.05f);
            profile[2] = new CurveKey(headStart, 0.1f);
            profile[3] = new CurveKey(1f, 0f);
            line.widthCurve.SetKeys(profile);
        }

        float scale = LengthMax > 0f ? m / LengthMax : 1f;
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.SetTouchRingPosition(screen, scale);
        }

        if (m_highlightObject is not { IsAlive: true })
        {
            if (highlightPrefab is not null && HasCueBall)
            {
                m_highlightObject = World.Spawn(highlightPrefab, cueBall!.Transform);
                m_highlightObject.Transform.Position -= Vector3.UnitY * (r - 0.01f);
            }

            // Once per drag, also when no highlight template is set.
            if (!m_powerShown)
            {
                m_powerShown = true;
                if (VFXManager.s_InstanceExists)
                {
                    VFXManager.s_Instance!.ShowPowerVFX(true);
                }
            }
        }

        if (VFXManager.s_InstanceExists)
        {
            VFXManager.s_Instance!.SetPower((int)(scale * 100f + POWER_ROUNDING));
        }

        if (line is not null && AimBoostOn)
        {
            line.positionCount = 0;
        }
    }

    /// <summary>
    /// One predicted path: straight from just above the floor under the cue ball to the first wall or
    /// cushion, then mirrored for the rest of its length. One reflection only; balls, friction and
    /// surfaces are not simulated.
    /// </summary>
    private void WriteDashedPositions(LineRenderer? line1, LineRenderer? line2, Vector2 startScreen, Vector2 screen, bool full)
    {
        if (!HasCueBall)
        {
            return;
        }

        float r = CueRadius;
        if (line1 is not null)
        {
            line1.Transform.LocalRotation = s_lyingFlat;
        }

        if (line2 is not null)
        {
            line2.Transform.LocalRotation = s_lyingFlat;
        }

        Vector3 pull = ScreenPull(startScreen, screen);
        float m = pull.Length();
        Vector3 dir = VectorMath.Normalize(pull);
        float half = DashedLineLengthMax * 0.5f;

        // Without a longest pull every pull counts as full, as for the power readout.
        float len = full || LengthMax <= 0f ? half : m * half / LengthMax;
        Vector3 origin = cueBall!.Transform.Position - Vector3.UnitY * (r - 0.01f);
        Vector3 target = origin + dir * len;
        bool hit = World.Physics.Linecast(origin, target, out RaycastHit wall, TRAJECTORY_LAYERS);
        Vector3 end1 = hit ? wall.point : target;
        float straight = Vector3.Distance(origin, end1);
        if (line1 is not null)
        {
            SetTwoPoints(line1, origin, end1);
            SetDashTiling(line1, straight);
        }

        if (line2 is null)
        {
            return;
        }

        if (!hit)
        {
            line2.positionCount = 0;
            return;
        }

        Vector3 dir2 = dir - 2f * Vector3.Dot(dir, wall.normal) * wall.normal;
        Vector3 end2 = end1 + dir2 * (len - straight);
        SetDashTiling(line2, Vector3.Distance(end1, end2));
        SetTwoPoints(line2, end1, end2);
    }

    private void FingerUp(Finger finger)
    {
        int index = IndexOfRecord(finger);
        if (index < 0)
        {
            return;
        }

        FingerData link = fingerDatas[index];
        fingerDatas.RemoveAt(index);
        LinkFingerUp(link);
        DestroyLines(link);
        Recycle(link);
    }

    private void LinkFingerUp(FingerData link)
    {
        if (fingerDatas.Count > 0)
        {
            return; // another finger is still drawing
        }

        Release(link.Finger.StartScreenPosition, link.Finger.ScreenPosition);
    }

    /// <summary>
    /// The release of a drag that went down at <paramref name="startScreen"/> and was lifted at
    /// <paramref name="endScreen"/>, as when its finger is lifted: the markers go and the release events
    /// carry the drag's start and end points. The simulator plays a shot's release through this without
    /// drawing the drag.
    /// </summary>
    public void Release(Vector2 startScreen, Vector2 endScreen)
    {
        Vector3 from = GetStartPoint(startScreen);
        Vector3 to = GetEndPoint(endScreen, from);
        HideAimMarkers();
        OnReleasedFromTo?.Invoke(from, to);
        OnReleasedTo?.Invoke(to);
    }

    /// <summary>Ends every drag without a release: lines, highlight and power readout go.</summary>
    private void EndDrags()
    {
        for (int i = 0; i < fingerDatas.Count; i++)
        {
            DestroyLines(fingerDatas[i]);
            Recycle(fingerDatas[i]);
        }

        fingerDatas.Clear();
        if (m_steered is not null)
        {
            DestroyLines(m_steered);
            Recycle(m_steered);
            m_steered = null;
        }

        if (m_powerShown || m_highlightObject is not null)
        {
            HideAimMarkers();
        }
    }

    /// <summary>Removes the highlight (the next drag makes a new one) and lets the power number float away.</summary>
    private void HideAimMarkers()
    {
        World.Destroy(m_highlightObject);
        m_highlightObject = null;
        m_powerShown = false;
        if (VFXManager.s_InstanceExists)
        {
            VFXManager.s_Instance!.ShowPowerVFX(false);
        }
    }

    private FingerData FindOrAddRecord(Finger finger)
    {
        int index = IndexOfRecord(finger);
        if (index >= 0)
        {
            return fingerDatas[index];
        }

        FingerData data = m_spareRecords.TryPop(out FingerData? spare) ? spare : new FingerData();
        data.Finger = finger;
        fingerDatas.Add(data);
        return data;
    }

    private int IndexOfRecord(Finger finger)
    {
        for (int i = 0; i < fingerDatas.Count; i++)
        {
            if (fingerDatas[i].Finger == finger)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A line of its own from a template: its material and width profile are copied the first time its
    /// pooled copy serves, so changing them touches no other line.
    /// </summary>
    private LineRenderer? CreateLine(Prefab? template)
    {
        if (template is null)
        {
            return null;
        }

        SceneObject copy = World.Spawn(template);
        LineRenderer? line = copy.GetComponentInChildren<LineRenderer>();
        if (line is null)
        {
            World.Destroy(copy);
            return null;
        }

        if (World.State.Get<OwnLines>().Lines.Add(line))
        {
            line.material = line.material?.Clone();
            line.widthCurve = new Curve(line.widthCurve.Keys.ToArray());
        }

        return line;
    }

    /// <summary>Keeps a finished drag's record for the next drag.</summary>
    private void Recycle(FingerData data)
    {
        data.Finger = null!;
        data.Line = null;
        data.DashedLine1 = null;
        data.DashedLine2 = null;
        data.DashedLine3 = null;
        data.DashedLine4 = null;
        m_spareRecords.Push(data);
    }

    private void DestroyLines(FingerData data)
    {
        DestroyLine(data.Line);
        DestroyLine(data.DashedLine1);
        DestroyLine(data.DashedLine2);
        DestroyLine(data.DashedLine3);
        DestroyLine(data.DashedLine4);
    }

    private void DestroyLine(LineRenderer? line)
    {
        if (line is { IsAlive: true })
        {
            World.Destroy(RootOf(line.SceneObject));
        }
    }

    private static SceneObject RootOf(SceneObject sceneObject)
    {
        Transform t = sceneObject.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        return t.SceneObject;
    }

    private void SetDashTiling(LineRenderer line, float length)
    {
        if (line.material is null)
        {
            return;
        }

        // Tiling grows with the length so the dashes keep their size.
        float perUnit = LengthMax > 0f ? 1f / LengthMax : 1f;
        line.material.mainTextureScale = new Vector2(length * perUnit * dashedTextureScale.X, dashedTextureScale.Y);
    }

    private static void SetTwoPoints(LineRenderer line, Vector3 a, Vector3 b)
    {
        Span<Vector3> points = stackalloc Vector3[2];
        points[0] = a;
        points[1] = b;
        line.SetPositions(points);
    }

    private static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The pooled lines of a world that already have a material and width profile of their own.</summary>
    private sealed class OwnLines
    {
        public readonly HashSet<LineRenderer> Lines = new();
    }

    /// <summary>The trail record of one finger: the finger and the lines it draws.</summary>
    public sealed class FingerData
    {
        public Finger Finger { get; internal set; } = null!;

        /// <summary>The arrow.</summary>
        public LineRenderer? Line { get; set; }

        /// <summary>Straight part of the pull-length trajectory.</summary>
        public LineRenderer? DashedLine1 { get; set; }

        /// <summary>Reflected part of the pull-length trajectory.</summary>
        public LineRenderer? DashedLine2 { get; set; }

        /// <summary>Straight part of the full-pull trajectory.</summary>
        public LineRenderer? DashedLine3 { get; set; }

        /// <summary>Reflected part of the full-pull trajectory.</summary>
        public LineRenderer? DashedLine4 { get; set; }
    }
}
