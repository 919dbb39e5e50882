using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.Vehicle;

/// <summary>
/// The bike control panel: turns button presses (touch, keyboard or gamepad) into ramped commands
/// in the bike's input record, manages the nitro tanks and shows speed, wheelie state and countdown.
/// </summary>
public sealed class MBCUIController : Behaviour
{
    public GameObject? leftButton;
    public GameObject? rightButton;
    public GameObject? gasButton;
    public GameObject? brakeButton;
    public GameObject? wheelieButton;
    public GameObject? nitroButton;
    public GameObject? jumpButton;
    public Text? nitroCount;
    /// <summary>The badge around <see cref="nitroCount"/>.</summary>
    public GameObject? nitroCountBadge;
    /// <summary>The gauge refills for free (the test ground): no tank count and no ad offer to show.</summary>
    public bool freeNitro;
    public Image? nitroImage;
    public GameObject? iconAdNitro;
    public Image? wheelieImage;
    public Sprite? wheelieSpriteEnabled;
    public Sprite? wheelieSpriteDisabled;
    public Text? textSpeed;
    public CountdownTimer? countdown;
    public CanvasGroup? canvasGroup;

    /// <summary>Gas and nitro are accepted only while true (cleared at boarding, set at the race start).</summary>
    public bool enableGas = true;

    public Action? OnCountdownFinished;
    public Action? OnOutOfNitro;
    public Action? OnChangeCamera;
    /// <summary>The shared panel callback, run at the end of the show fade.</summary>
    public Action? OnHide;

    /// <summary>The level session reports here whether its level is loaded; the panel waits until then.</summary>
    public Func<bool> isLevelLoaded = () => true;

    public MotorBikeController? bikeController;
    public MotorBikeInput? bikeInput;

    public bool isGasOn;
    public bool isBrakeOn;
    public bool isRearBrakeOn;
    public bool isSteerLeftOn;
    public bool isSteerRightOn;
    public float steerLeft;
    public float steerRight;

    public int currentCarSpeed = -1;
    public float updateSpeedTime;
    public bool jumpButtonEnabled;
    public bool wheelieButtonEnabled;
    public bool wheelieState;

    static readonly Color WheelieOn = new(1f, 1f, 1f, 1f);
    static readonly Color WheelieOff = new(1f, 1f, 1f, 0.6f);

    Tween? fade;

    protected internal override void Start() => SetButtonNitro();

    static UserData PlayerData
    {
        get
        {
            if (UserData.current == null) UserData.Load();
            return UserData.current!;
        }
    }

    public void SetBike(MotorBikeController? bike)
    {
        bikeController = bike;
        bikeInput = bike?.input;
    }

    public void SetGas(bool flag) => isGasOn = flag;
    public void SetBrake(bool flag) => isBrakeOn = flag;
    public void SetSteerLeft(bool flag) => isSteerLeftOn = flag;
    public void SetSteerRight(bool flag) => isSteerRightOn = flag;
    public void SetRearBrakeEnabled(bool flag) => isRearBrakeOn = flag;

    public void TriggerWheelie()
    {
        if (bikeInput != null) bikeInput.wheelie = !bikeInput.wheelie;
    }

    public void SetWheelieEnabled(bool flag)
    {
        if (bikeInput != null) bikeInput.wheelie = flag;
    }

    public void TriggerNitro()
    {
        if (bikeInput != null) SetNitroState(!bikeInput.inNitro);
    }

    public void SetNitroState(bool flag)
    {
        if (!enableGas || bikeInput == null) return;
        var data = PlayerData;
        if (flag && data.nitro <= 0) OnOutOfNitro?.Invoke();
        if (bikeInput.nitroGauge <= 0f)
        {
            if (flag && data.nitro > 0)
            {
                data.nitro -= 1;
                bikeInput.nitroGauge = 1f;
                SetButtonNitro();
            }
            else
            {
                bikeInput.inNitro = false;
                return;
            }
        }
        bikeInput.inNitro = flag;
    }

    public void SetButtonNitro()
    {
        if (freeNitro)
        {
            iconAdNitro?.SetActive(false);
            nitroCountBadge?.SetActive(false);
            return;
        }
        nitroCountBadge?.SetActive(true);
        int tanks = PlayerData.nitro;
        iconAdNitro?.SetActive(tanks == 0);
        if (nitroCount != null) nitroCount.text = tanks.ToString();
    }

    public void Jump() => bikeController?.rider?.FallOutBike();

    public void ChangeCamera() => OnChangeCamera?.Invoke();

    public void StartCountdown()
    {
        if (countdown == null) return;
        countdown.OnFinishedCounting = () => OnCountdownFinished?.Invoke();
        countdown.enabled = false;
        countdown.gameObject.SetActive(true);
        countdown.enabled = true;
    }

    public void ShowMainControlButtons(bool flag)
    {
        leftButton?.SetActive(flag);
        rightButton?.SetActive(flag);
        gasButton?.SetActive(flag);
        brakeButton?.SetActive(flag);
    }

    public void Show()
    {
        gameObject.SetActive(true);
        fade?.Kill();
        var group = canvasGroup;
        if (group == null)
        {
            OnHide?.Invoke();
            return;
        }
        group.alpha = 0f;
        fade = Tween.To(() => group.alpha, a => group.alpha = a, 1f, 0.35f).SetTarget(this).OnComplete(() =>
        {
            fade = null;
            OnHide?.Invoke();
        });
    }

    /// <summary>Counts <see cref="ResetInput"/> calls, so key readers press what is still held again.</summary>
    public int resetCount;

    public void ResetInput()
    {
        resetCount++;
        isGasOn = isBrakeOn = isRearBrakeOn = isSteerLeftOn = isSteerRightOn = false;
        steerLeft = steerRight = 0f;
        currentCarSpeed = -1;
        updateSpeedTime = 0f;
        wheelieState = false;
        if (wheelieImage != null)
        {
            wheelieImage.sprite = wheelieSpriteDisabled;
            wheelieImage.color = WheelieOff;
        }
        jumpButtonEnabled = false;
        wheelieButtonEnabled = false;
        jumpButton?.SetActive(false);
        wheelieButton?.SetActive(false);
        bikeInput?.Reset();
    }

    // The commands ramp once per physics step, at its end (the bike reads them in the next): ramped once a
    // frame, a slow frame handed the bike a bigger stair of throttle and steer at once than a fast one.
    protected internal override void OnEnable()
    {
        if (ramping != null) StopCoroutine(ramping);
        ramping = StartCoroutine(RampEveryStep());
    }

    Coroutine? ramping;
    static readonly WaitForFixedUpdate EveryStep = new();

    System.Collections.IEnumerator RampEveryStep()
    {
        while (true)
        {
            yield return EveryStep;
            if (isLevelLoaded() && bikeInput != null) Ramp(Time.fixedDeltaTime);
        }
    }

    protected internal override void Update()
    {
        if (!isLevelLoaded() || bikeInput == null) return;
        Show(Time.deltaTime);
    }

    /// <summary>The ramps and the readouts over <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        Ramp(dt);
        Show(dt);
    }

    /// <summary>Moves the commands towards the held buttons by <paramref name="dt"/> seconds of ramp.</summary>
    public void Ramp(float dt)
    {
        var input = bikeInput!;
        input.gas = isGasOn && enableGas ? Mathf.Min(input.gas + dt, 1f) : Mathf.Max(input.gas - 300f * dt, 0f);
        input.brake = isBrakeOn ? Mathf.Min(input.brake + dt, 1f) : Mathf.Max(input.brake - 300f * dt, 0f);
        steerLeft = isSteerLeftOn ? Mathf.Min(steerLeft + 16f * dt, 1f) : 0f;
        steerRight = isSteerRightOn ? Mathf.Min(steerRight + 16f * dt, 1f) : 0f;
        input.steer = steerRight - steerLeft;
        input.rearBrake = isRearBrakeOn ? Mathf.Min(input.rearBrake + 5f * dt, 1f) : Mathf.Max(input.rearBrake - 300f * dt, 0f);
        if (input.nitroGauge <= 0f) input.inNitro = false;
    }

    /// <summary>The wheelie badge, the jump and wheelie buttons and the speed readout.</summary>
    void Show(float dt)
    {
        var input = bikeInput!;

        if (input.wheelie != wheelieState)
        {
            wheelieState = input.wheelie;
            if (wheelieImage != null)
            {
                wheelieImage.sprite = wheelieState ? wheelieSpriteEnabled : wheelieSpriteDisabled;
                wheelieImage.color = wheelieState ? WheelieOn : WheelieOff;
            }
        }

        int shown = (int)(0.7f * (bikeController != null ? bikeController.speed : 0f));
        bool jump = shown > 10;
        if (jump != jumpButtonEnabled)
        {
            jumpButtonEnabled = jump;
            jumpButton?.SetActive(jump);
        }
        bool wheelie = shown > 7;
        if (wheelie != wheelieButtonEnabled)
        {
            wheelieButtonEnabled = wheelie;
            wheelieButton?.SetActive(wheelie);
        }

        updateSpeedTime -= dt;
        if (updateSpeedTime < 0f)
        {
            updateSpeedTime = 0.1f;
            if (shown != currentCarSpeed)
            {
                currentCarSpeed = shown;
                if (textSpeed != null) textSpeed.text = SpeedText(shown);
            }
        }

        if (nitroImage != null) nitroImage.fillAmount = Mathf.Clamp01(input.nitroGauge);
    }

    /// <summary>The readout's numbers, made once (a new string ten times a second added up over a race).</summary>
    static readonly string[] speedTexts = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();

    static string SpeedText(int kmh) => kmh >= 0 && kmh < speedTexts.Length ? speedTexts[kmh] : kmh.ToString();

}
