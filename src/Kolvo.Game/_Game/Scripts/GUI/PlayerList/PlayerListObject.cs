/*
 * Drives one seat's entry in the player strip: its chat bubble, its smiley animator and its
 * countdown ring. ReceiveChatMessage turns a chat code into either bubble text or an animator
 * trigger; the bubble then runs as a single routine held in bubbleAnimation, which a newer message
 * replaces. SetWaiting and StartCountDown share the same CountDownTimer, once as a spinner and
 * once as a turn clock. Awake has to run before chat arrives, since it reads textMargin from the
 * scene layout and loads the localized phrases.
 */
using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// One seat of the player strip: avatar, name, colour, rank badge, start-vote tag, chat bubble with smileys and
/// the ring of the turn countdown, which doubles as the waiting spinner of a free seat.
/// </summary>
public class PlayerListObject : Behaviour
{
    public const string ROBOT_AVATAR = "avatar-robot-1";
    /// <summary>
    /// Shift of the spinner's start from one seat index to the next, so that neighbouring free
    /// seats do not turn in step.
    /// </summary>
    public const float SPINNER_STEP = 0.0625f;
    public const float BUBBLE_FADE_IN = 0.05f;
    public const float BUBBLE_HOLD = 3f;
    public const float BUBBLE_FADE_OUT = 0.25f;

    public string playerSpriteId = "";
    public Text? playerName;
    public Image? playerSprite;
    public Image? playerColor;
    public PlayerOnlineScore? onlineScore;
    public Animator? smileyAnimator;
    public Text? chatText;
    public Image? chatBubble;
    public float textMargin;
    public Canvas? canvas;
    /// <summary>
    /// The running bubble routine; it clears this field itself as its last step, which is what
    /// IsBubbleAnimating reports.
    /// </summary>
    private Routine? bubbleAnimation;
    public CountDownTimer? countDownTimer;
    public StartLabel? startLabel;
    /// <summary>
    /// The English phrases here are defaults that Awake overwrites with the localized terms;
    /// ChatText reads these fields, not the term table.
    /// </summary>
    public string KolvoGame_ChatWellPlayed = "Well played!";
    public string KolvoGame_ChatGoodLuck = "Good luck!";
    public string KolvoGame_ChatThanks = "Thanks!";
    public string KolvoGame_ChatWow = "Wow!";
    public string KolvoGame_ChatGoodGame = "Good game!";
    public string KolvoGame_ChatOops = "Oops!";
    public string KolvoGame_ChatZzzz = "Zzzz ...";

    public bool IsBubbleAnimating => bubbleAnimation is not null;

    protected override void Awake()
    {
        startLabel ??= GetComponentInChildren<StartLabel>(includeInactive: true);
        countDownTimer ??= GetComponentInChildren<CountDownTimer>(includeInactive: true);
        canvas ??= GetComponentInParent<Canvas>();
        // The text's authored inset from the left becomes the margin on both sides of the bubble,
        // so a value set on the field is overwritten when there is a chat text.
        if (chatText is not null) textMargin = chatText.Transform.LocalPosition.X;
        if (chatBubble is not null) chatBubble.GameObject.SetActive(false);
        SetBubbleAlpha(0);

        KolvoGame_ChatWellPlayed = LocTerms.Get(LocTermKeys.KolvoGame_ChatWellPlayed);
        KolvoGame_ChatGoodLuck = LocTerms.Get(LocTermKeys.KolvoGame_ChatGoodLuck);
        KolvoGame_ChatThanks = LocTerms.Get(LocTermKeys.KolvoGame_ChatThanks);
        KolvoGame_ChatWow = LocTerms.Get(LocTermKeys.KolvoGame_ChatWow);
        KolvoGame_ChatGoodGame = LocTerms.Get(LocTermKeys.KolvoGame_ChatGoodGame);
        KolvoGame_ChatOops = LocTerms.Get(LocTermKeys.KolvoGame_ChatOops);
        KolvoGame_ChatZzzz = LocTerms.Get(LocTermKeys.KolvoGame_ChatZzzz);
    }

    /// <summary>The bubble text of a chat code; none for a smiley or an unknown code.</summary>
    public string? ChatText(ChatMessage message) => message switch
    {
        ChatMessage.WellPlayed => KolvoGame_ChatWellPlayed,
        ChatMessage.GoodLuck => KolvoGame_ChatGoodLuck,
        ChatMessage.Thanks => KolvoGame_ChatThanks,
        ChatMessage.Wow => KolvoGame_ChatWow,
        ChatMessage.GoodGame => KolvoGame_ChatGoodGame,
        ChatMessage.Oops => KolvoGame_ChatOops,
        ChatMessage.Zzzz => KolvoGame_ChatZzzz,
        _ => null,
    };

    /// <summary>The smiley animator's trigger of a chat code; none for a text or an unknown code.</summary>
    public static string? SmileyTrigger(ChatMessage message) => message switch
    {
        ChatMessage.SmileyLaugh => "Grin",
        ChatMessage.SmileyTounge => "SmileTounge",
        ChatMessage.SmileySurprice => "SmileSurprice",
        ChatMessage.SmileyCry => "Cry",
        ChatMessage.SmileyAngry => "Angry",
        _ => null,
    };

    /// <summary>
    /// A message to an inactive seat is dropped, not queued. Text wins over a smiley, and a code
    /// that is neither does nothing.
    /// </summary>
    public void ReceiveChatMessage(ChatMessage message)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (ChatText(message) is { } text) SetChatMessageTxt(text);
        else if (SmileyTrigger(message) is { } trigger) smileyAnimator?.SetTrigger(trigger);
    }

    public void SetChatMessageTxt(string message)
    {
        if (chatText is null || chatBubble is null) return;
        // Measured in the canvas's own units: the toolkit's text measure does not include the canvas scale.
        float width = chatText.GetPreferredWidth(message, new Vector2(1000, 1000));
        chatText.Value = message;
        var textRect = chatText.RectTransform;
        // One unit wider than measured, so rounding does not wrap the last word. For a width of
        // 120 and a margin of 15 the text gets 121 and the bubble 150.
        textRect.SizeDelta = new Vector2(width + 1, textRect.SizeDelta.Y);
        var bubbleRect = chatBubble.RectTransform;
        bubbleRect.SizeDelta = new Vector2(width + 2 * textMargin, bubbleRect.SizeDelta.Y);
        chatBubble.GameObject.SetActive(true);

        // The old routine must end first; otherwise it would go on writing its own alpha and hide
        // the bubble in the middle of the new message.
        if (bubbleAnimation is not null) StopRoutine(bubbleAnimation);
        bubbleAnimation = StartRoutine(AnimateBubble());
    }

    /// <summary>
    /// Fades in, holds and fades out, one step a frame. At 60 frames a second the first alpha is
    /// about 0.017 / 0.05 = 0.33; a first frame of 0.05 s or longer skips the fade-in and starts at
    /// 1.
    /// </summary>
    private IEnumerator AnimateBubble()
    {
        // The first frame's time counts: a bubble is never drawn fully transparent.
        float elapsed = Time.DeltaTime;
        while (elapsed < BUBBLE_FADE_IN)
        {
            SetBubbleAlpha(elapsed / BUBBLE_FADE_IN);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        SetBubbleAlpha(1);
        yield return new WaitSeconds(BUBBLE_HOLD);
        elapsed = 0;
        while (elapsed < BUBBLE_FADE_OUT)
        {
            SetBubbleAlpha(1 - elapsed / BUBBLE_FADE_OUT);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        SetBubbleAlpha(0);
        chatBubble?.GameObject.SetActive(false);
        bubbleAnimation = null;
    }

    /// <summary>
    /// Bubble and text fade together; only the alpha changes, so the authored colours survive.
    /// </summary>
    private void SetBubbleAlpha(float alpha)
    {
        if (chatBubble is not null) chatBubble.Color = chatBubble.Color.WithAlpha(alpha);
        if (chatText is not null) chatText.Color = chatText.Color.WithAlpha(alpha);
    }

    /// <summary>
    /// Swaps the picture for the robot avatar; playerSpriteId keeps its old value. The image cache
    /// is created on demand if the scene has none.
    /// </summary>
    public void MarkPlayerOffline()
    {
        var cache = FindObjectOfType<AvatarImages>() ?? new GameObject("AvatarImages").AddComponent<AvatarImages>();
        cache.LoadImage(ROBOT_AVATAR, sprite =>
        {
            // The callback may run after this seat is gone, so the image is checked again here and
            // a failed load keeps the current picture.
            if (sprite is not null && playerSprite.IsAlive()) playerSprite!.Sprite = sprite;
        });
    }

    public void SetWaiting(bool isWaiting, int index)
    {
        // Looked up again so that a call made before Awake still finds the timer.
        countDownTimer ??= GetComponentInChildren<CountDownTimer>(includeInactive: true);
        if (isWaiting)
        {
            if (playerSprite is not null) playerSprite.Enabled = false;
            // The avatar is hidden even if the ring is inactive, but the spinner starts only on an
            // active ring. Seat 4, for example, starts at 4 * 0.0625 = 0.25.
            if (countDownTimer is not null && countDownTimer.GameObject.ActiveInHierarchy)
                countDownTimer.Animate(index * SPINNER_STEP);
        }
        else
        {
            if (playerSprite is not null) playerSprite.Enabled = true;
            countDownTimer?.StopAnimate();
        }
    }

    /// <summary>
    /// Asks the ring itself, as no waiting flag is kept here; without a timer the answer is false.
    /// </summary>
    public bool IsWaiting() => countDownTimer is { IsAnimating: true };

    /// <summary>
    /// Without a timer this returns and onFinish is not called. The image is switched on first
    /// because StopCountDown leaves it off.
    /// </summary>
    public void StartCountDown(int seconds, Action<CountDownTimer>? onFinish)
    {
        if (countDownTimer is null) return;
        if (countDownTimer.image is not null) countDownTimer.image.Enabled = true;
        countDownTimer.CountdownFrom(seconds, onFinish);
    }

    public void StopCountDown()
    {
        if (countDownTimer is null) return;
        countDownTimer.Stop();
        countDownTimer.Reset();
        if (countDownTimer.image is not null) countDownTimer.image.Enabled = false;
    }
}
