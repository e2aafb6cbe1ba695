using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

public enum CountingNumberType { Linear = 0, EaseIn = 1, EaseOut = 2 }

/// <summary>
/// A number text that counts smoothly to a new value along one of three curves. Counting follows the
/// elapsed game time of the count, so a count lasts its duration however long its frames are.
/// </summary>
public sealed class CountingNumber : Component
{
    public CountingNumberType countType;
    public bool enableSound = true;
    public Text? text;
    public float originValue;
    public float curValue;
    public float targetValue;
    public float transDuration = 1f;
    public float elapsedTimeNorm;
    public float elapsedRatio;
    public bool endedAnimation = true;
    public float deltaTimeNorm;

    /// <summary>Holds the shared count sound (one request per count, released when it ends).</summary>
    [NonSerialized] bool holdsSound;

    public float OriginValue
    {
        get => originValue;
        set
        {
            // Stops the count; a held count sound is released with it.
            ReleaseSound();
            originValue = curValue = targetValue = value;
            endedAnimation = true;
            Show();
        }
    }

    public float CurValue => curValue;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        Show();
        endedAnimation = true;
    }

    protected override void OnDisable() => EndCount();

    public static float easingInFunc(float v) => v * v * v;

    public static float easingOutFunc(float v) => 1f - MathF.Pow(v - 1f, 4f);

    /// <summary>The reached part of the value when <paramref name="t"/> of the count's time has passed.</summary>
    public static float Curve(CountingNumberType type, float t) => type switch
    {
        CountingNumberType.EaseIn => easingInFunc(t),
        CountingNumberType.EaseOut => easingOutFunc(t),
        _ => t,
    };

    public void ChangeTo(float target, float duration)
    {
        targetValue = target;
        transDuration = duration;
        elapsedTimeNorm = 0f;
        elapsedRatio = 0f;
        originValue = curValue;
        if (duration < 0.1f)
        {
            EndCount();
            return;
        }
        endedAnimation = false;
        deltaTimeNorm = Time.DeltaTime / duration;
        if (enableSound && !holdsSound && SoundController.instance is { } sound)
        {
            sound.playCountNumber();
            holdsSound = true;
        }
    }

    public void TestAdd(float add, float duration) => ChangeTo(CurValue + add, duration);

    protected override void Update()
    {
        if (endedAnimation)
            return;
        // The step is this frame's share of the count's duration, so a count ends after its time, not after a frame count.
        deltaTimeNorm = transDuration > 0f ? Time.DeltaTime / transDuration : 1f;
        float t0 = elapsedTimeNorm, t1 = Math.Min(t0 + deltaTimeNorm, 1f);
        float inc = Math.Max(Curve(countType, t1) - Curve(countType, t0), 1e-6f);
        elapsedTimeNorm = t1;
        elapsedRatio += inc;
        curValue = originValue + (targetValue - originValue) * Math.Clamp(elapsedRatio, 0f, 1f);
        Show();
        if (elapsedTimeNorm > 0.9999f)
            EndCount();
    }

    public void EndCount()
    {
        curValue = targetValue;
        elapsedTimeNorm = 1f;
        elapsedRatio = 1f;
        Show();
        endedAnimation = true;
        ReleaseSound();
    }

    void ReleaseSound()
    {
        if (!holdsSound)
            return;
        holdsSound = false;
        SoundController.instance?.stopCountNumber();
    }

    void Show()
    {
        if (text != null)
            text.Value = Whole(curValue);
    }

    public static string Whole(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);
}

/// <summary>Shared steps of the coin and gem counters.</summary>
public abstract class WalletNode : Component
{
    protected abstract SceneObject? TextObject { get; }
    protected abstract long Balance { get; }
    protected abstract long DisplayBalance { get; }
    protected abstract string EventName { get; }
    protected abstract string NodeName { get; }

    [NonSerialized] bool registered;

    protected override void Awake()
    {
        NotificationCenter.getInstance().Register(EventName, OnDisplayChange);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (registered)
            NotificationCenter.getInstance().UnRegister(EventName, OnDisplayChange);
        registered = false;
    }

    protected override void OnEnable()
    {
        var counter = TextObject?.GetComponent<CountingNumber>();
        if (counter != null)
            counter.OriginValue = DisplayBalance;
        else
            Refresh(0f);
    }

    void OnDisplayChange(GenericDictionary param) => Refresh(1f);

    public void Refresh(float delay)
    {
        var textObject = TextObject;
        var counter = textObject?.GetComponent<CountingNumber>();
        if (counter == null)
        {
            if (textObject?.GetComponent<Text>() is { } t)
                t.Value = Balance.ToString(CultureInfo.InvariantCulture);
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.At(LogLevel.Info, NodeName + ".Refresh", "Not Active");
            return;
        }
        Log.At(LogLevel.Info, NodeName + ".Refresh", "");
        StartRoutine(CountAfter(counter, delay));
    }

    IEnumerator CountAfter(CountingNumber counter, float delay)
    {
        yield return Wait.ForRealSeconds(delay);
        counter.ChangeTo(Balance, 1f);
    }
}

/// <summary>The coin counter; its icon is the target of coin flights.</summary>
public sealed class CoinNode : WalletNode
{
    public static CoinNode? instance;
    public SceneObject? textCoin;
    public SceneObject? iconCoin;

    static CoinNode() => Host.OnReset(() => instance = null);

    protected override SceneObject? TextObject => textCoin;
    protected override long Balance => DataPlayer.getInstance().numCoin;
    protected override long DisplayBalance => DataPlayer.getInstance().numCoinDisplay;
    protected override string EventName => "coin_display_change";
    protected override string NodeName => "CoinNode";

    protected override void OnEnable()
    {
        instance = this;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}

/// <summary>The gem counter; its icon is the target of gem flights.</summary>
public sealed class GemNode : WalletNode
{
    public static GemNode? instance;
    public SceneObject? textGem;
    public SceneObject? iconGem;
    public SceneObject? addIcon;
    public bool enableAdd = true;

    static GemNode() => Host.OnReset(() => instance = null);

    protected override SceneObject? TextObject => textGem;
    protected override long Balance => DataPlayer.getInstance().numGem;
    protected override long DisplayBalance => DataPlayer.getInstance().numGemDisplay;
    protected override string EventName => "gem_display_change";
    protected override string NodeName => "GemNode";

    protected override void Awake()
    {
        base.Awake();
        addIcon?.SetActive(enableAdd);
    }

    protected override void OnEnable()
    {
        instance = this;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}

/// <summary>A text that counts up from 0 to the number it held, 350 a second of real time.</summary>
public sealed class CountAnimation : Component
{
    public Text? text;
    public string originalText = "";
    public float originalValue;
    public float targetValue;
    public bool actNow;
    public bool endedAnimation;
    public AudioSource? countingAudioSource;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        originalText = text?.Value ?? "";
    }

    public void GetNumber()
    {
        // The game writes its numbers with the invariant culture ("1,250" is twelve hundred and fifty on any machine).
        originalValue = float.Parse(text?.Value ?? "", NumberStyles.Number, CultureInfo.InvariantCulture);
        if (text != null)
            text.Value = "0";
    }

    public void Count()
    {
        if (countingAudioSource != null)
            countingAudioSource.IgnoreListenerPause = true;
        actNow = true;
    }

    protected override void Update()
    {
        if (!actNow || endedAnimation)
            return;
        if (countingAudioSource != null && !countingAudioSource.IsPlaying)
            countingAudioSource.Play();
        targetValue = Numbers.MoveTowards(targetValue, originalValue, 350f * Time.UnscaledDeltaTime);
        if (text != null)
            text.Value = CountingNumber.Whole(targetValue);
        if (originalValue - targetValue <= 0.05f)
        {
            if (countingAudioSource != null && countingAudioSource.IsPlaying)
                countingAudioSource.Stop();
            if (text != null)
                text.Value = CountingNumber.Whole(originalValue);
            endedAnimation = true;
            Enabled = false;
        }
    }
}
