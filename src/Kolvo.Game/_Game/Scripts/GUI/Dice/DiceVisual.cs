using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using QEV.UserData;

/// <summary>
/// One 3D die. The root object carries its place on the table and the tumble of a throw; this child carries the
/// face shown and its yaw. Held dice turn square, glow, are outlined and cast no table shadow.
/// </summary>
public class DiceVisual : Behaviour, IPointerDownHandler
{
    private const float YawDegreesPerSecond = 250f;

    private bool selected;
    public bool locked;
    public DiceValue face;
    public AudioManager? audio;
    private MeshRenderer? mr;
    private Material? originalMaterial;
    public Material? highlightMaterial;
    /// <summary>The burst shown when the die is taken; one instance per die.</summary>
    public Template? particleSystemPrefab;
    public ParticleSystem? particleSystemInstance;
    public float diceRollingTime = 1f;
    public float diceMaxHeight = 1.5f;
    public float diceRotationSpeedFrom = 3.5f;
    public float diceRotationSpeedTo = 4.5f;
    public AnimationCurve? diceHeightCurve;
    public AnimationCurve? diceHeightCurveAlt1;
    public AnimationCurve? diceHeightCurveAlt2;
    public AnimationCurve? diceRollTranslationCurve;
    /// <summary>Raised after a tap changed the held state.</summary>
    public event Action<DiceVisual>? diceClicked;
    private Transform? parentTransform;
    public float radius2D;
    public GlowScript? glowScript;
    private ParticleSystem[] childParticleSystems = Array.Empty<ParticleSystem>();
    public ParticleSystem? groundParticleSystems;
    public OutlineEffect? outline;
    public Material? dropGlowMaterial;
    public Material? dropShadowMaterial;
    public DropShadow? dropShadow;
    public KolvoGUIController? guiController;
    public Vector3 faceRotation;
    public float faceRotationY;
    public float currentFaceRotationY;
    public float faceRotationYSelected;
    private Routine? selectRoutine;
    private Routine? rollRoutine;
    private bool rolling;
    public Vector3 target;
    private Quaternion endRotation = Quaternion.Identity;
    private Quaternion selectEndRotation = Quaternion.Identity;
    private Camera? camera;
    private bool initialized;

    public bool Selected
    {
        get => selected;
        set
        {
            if (State == KolvoGameState.PlayerSelection) SetSelected(value);
        }
    }

    public bool IsRolling => rolling;

    /// <summary>Out of the screen until a flight brings it onto the table.</summary>
    public bool OffTable { get; private set; }

    /// <summary>The root object that flies over the table.</summary>
    public Transform Root => parentTransform ?? Transform.Parent ?? Transform;

    private KolvoGameState? State => guiController?.game?.gameState;

    protected override void Awake() => Init();

    protected override void Start() => Init();

    protected override void OnDisable()
    {
        EndFlight();
        EndYaw();
    }

    private void Init()
    {
        camera ??= Camera.Main;
        guiController ??= FindObjectOfType<KolvoGUIController>();
        audio ??= FindObjectOfType<AudioManager>();
        if (initialized) return;
        initialized = true;
        childParticleSystems = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        mr = GetComponentInChildren<MeshRenderer>();
        parentTransform = Transform.Parent ?? Transform;
        if (particleSystemPrefab is not null)
            particleSystemInstance = particleSystemPrefab.Instantiate().GetComponentInChildren<ParticleSystem>();
        originalMaterial = mr?.SharedMaterial;
        selected = false;
        if (mr is not null)
        {
            var e = mr.Bounds.Extents;
            radius2D = 0.5f * MathF.Sqrt(2 * e.X * (2 * e.X) + 2 * e.Z * (2 * e.Z));
        }
    }

    public void SetTargetPos(Vector3 value) => target = value;

    /// <summary>Shows a face, turned 10 to 80 degrees off square; held, it turns to the nearest square yaw.</summary>
    public void SetFace(DiceValue value)
    {
        EndYaw();
        face = value;
        switch (value)
        {
            case DiceValue.One: faceRotation = new Vector3(90, 0, 0); break;
            case DiceValue.Two: faceRotation = new Vector3(0, 0, 90); break;
            case DiceValue.Three: faceRotation = new Vector3(0, 0, 0); break;
            case DiceValue.Four: faceRotation = new Vector3(180, 0, 0); break;
            case DiceValue.Five: faceRotation = new Vector3(0, 0, -90); break;
            case DiceValue.Six: faceRotation = new Vector3(-90, 0, 0); break;
            default: Log.Error("Invalid face number"); break;
        }
        var y = GameRandom.Range(10f, 80f);
        var heldYaw = y < 45f ? 0f : 90f;
        var k = GameRandom.Range(0, 4);
        faceRotationY = currentFaceRotationY = y + 90f * k;
        faceRotationYSelected = heldYaw + 90f * k;
        Transform.LocalRotation = FaceRotationAt(currentFaceRotationY);
    }

    private Quaternion FaceRotationAt(float yaw) => Maths.Euler(0, yaw, 0) * Maths.Euler(faceRotation);

    public void StartAnimateRollDice()
    {
        EndFlight();
        rolling = true;
        rollRoutine = StartRoutine(AnimateRollDice());
    }

    private IEnumerator AnimateRollDice()
    {
        var pick = GameRandom.Range(0, 3);
        var heightCurve = pick == 0 ? diceHeightCurve : pick == 1 ? diceHeightCurveAlt1 : diceHeightCurveAlt2;
        heightCurve ??= diceHeightCurve;
        var root = Root;
        var start = MoveOutOfScreen();
        var spin = GameRandom.Range(diceRotationSpeedFrom, diceRotationSpeedTo);
        var time = Time.DeltaTime;
        endRotation = root.Rotation;
        var peak = GameRandom.Range(0f, diceMaxHeight);
        var tumbled = Maths.Euler(0, 0, -90);
        while (time < diceRollingTime)
        {
            var s = (time + 0.0001f) / diceRollingTime;
            var travel = diceRollTranslationCurve?.Evaluate(s) ?? s;
            var h = heightCurve?.Evaluate(s) ?? 0f;
            root.Position = start + (target - start) * Maths.Clamp01(travel) + new Vector3(0, h * peak, 0);
            // Past 1 the factor carries the turn on beyond the tumbled pose: several turns early in the flight.
            root.Rotation = Maths.SlerpUnclamped(endRotation, tumbled, (1 - travel) * spin);
            yield return null;
            time += Time.DeltaTime;
        }
        root.Rotation = endRotation;
        root.Position = target;
        rolling = false;
        OffTable = false;
        rollRoutine = null;
        yield return null;
    }

    // A flight cut short lands at once.
    private void EndFlight()
    {
        if (!rolling) return;
        var root = Root;
        root.Rotation = endRotation;
        root.Position = target;
        StopRoutine(rollRoutine);
        rollRoutine = null;
        rolling = false;
        OffTable = false;
    }

    /// <summary>Puts the root just beyond the right-hand edge of the screen at the target's height and depth.</summary>
    public Vector3 MoveOutOfScreen()
    {
        Init();
        var root = Root;
        var cam = camera ?? Camera.Main;
        var edgeX = target.X;
        if (cam is not null)
            edgeX = cam.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height / 2, cam.FarClipPlane)).X;
        root.Position = new Vector3(edgeX + radius2D, target.Y, target.Z);
        OffTable = true;
        return root.Position;
    }

    /// <summary>Lands a flying die, releases and locks it and moves it off the screen.</summary>
    public void Reset()
    {
        EndFlight();
        EndYaw();
        SetSelected(false);
        locked = true;
        MoveOutOfScreen();
    }

    /// <summary>Changes the held state whatever the match state; refused while the die flies.</summary>
    public void SetSelected(bool value)
    {
        if (value == selected) return;
        if (rolling)
        {
            Log.Error("Cannot change the held state of " + Root.Name + " while its roll animation AnimateRollDice runs");
            return;
        }
        selected = value;
        guiController?.DiceSelectionChanged(this);
        if (mr is not null) mr.SharedMaterial = value ? highlightMaterial ?? originalMaterial : originalMaterial;
        StartYaw(value ? faceRotationYSelected : faceRotationY);
        if (value && particleSystemInstance is not null)
        {
            particleSystemInstance.Transform.Position = Transform.Position;
            particleSystemInstance.Emit(10);
        }
        if (outline is not null)
        {
            if (value) EnableOutlineForHeldPose(outline);
            else outline.DisableEffect();
        }
        var shadowMaterial = value ? dropGlowMaterial : dropShadowMaterial;
        if (dropShadow is not null && shadowMaterial is not null) dropShadow.SetMaterial(shadowMaterial);
        if (mr is not null) mr.CastShadows = !value;
        if (glowScript is not null) glowScript.LightOn = value;
        var p = Transform.Position;
        if (groundParticleSystems is not null) groundParticleSystems.Transform.Position = new Vector3(p.X, 0.001f, p.Z);
        foreach (var ps in childParticleSystems)
        {
            if (value) ps.Play();
            else ps.Stop(clear: true);
        }
        if (ProgressManager.playerData.Settings.isSoundEnabled)
        {
            if (value) audio?.hold?.Play();
            else audio?.release?.Play();
        }
    }

    // The outline lives in the die's space and turns with it, so it is built for the square pose the die is
    // turning to; built for the pose of the moment it would be off by up to 45 degrees once the turn ends.
    private void EnableOutlineForHeldPose(OutlineEffect effect)
    {
        var now = Transform.LocalRotation;
        Transform.LocalRotation = selectEndRotation;
        effect.EnableEffect();
        Transform.LocalRotation = now;
    }

    private void StartYaw(float yaw)
    {
        EndYaw();
        selectRoutine = StartRoutine(RotateYaw(yaw));
    }

    private IEnumerator RotateYaw(float yaw)
    {
        var duration = MathF.Abs(yaw - currentFaceRotationY) / YawDegreesPerSecond;
        var start = currentFaceRotationY;
        currentFaceRotationY = yaw;
        selectEndRotation = FaceRotationAt(yaw);
        var time = Time.DeltaTime;
        while (time < duration)
        {
            var a = Maths.Clamp01(time / duration);
            var e = 3 * a * a - 2 * a * a * a;
            Transform.LocalRotation = FaceRotationAt(e * yaw + (1 - e) * start);
            yield return null;
            time += Time.DeltaTime;
        }
        Transform.LocalRotation = selectEndRotation;
        selectRoutine = null;
    }

    private void EndYaw()
    {
        if (selectRoutine is null) return;
        StopRoutine(selectRoutine);
        selectRoutine = null;
        Transform.LocalRotation = selectEndRotation;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Init();
        if (locked || rolling || State != KolvoGameState.PlayerSelection) return;
        Selected = !selected;
        diceClicked?.Invoke(this);
    }
}
