using System.Collections;
using System.Globalization;
using System.Numerics;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Utilities;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>What a caller runs after a right answer at the parental gate.</summary>
public delegate void StatusUpdateSuccess();

/// <summary>
/// The parental gate: a popup asking for the product of two one-digit numbers, answered with two digit taps (tens,
/// then units). A right answer blinks the success mark three times (1.2 s), closes the popup and runs the caller's
/// callback; a wrong one shows the error mark for 1 s and closes it, and nothing runs: the caller opens the gate again,
/// which draws a new question. The dimmed area around the popup, its close button and the back key close it at any time
/// without running anything. The questions: factors from 1 to 9, drawn again while their sum is above 12 or their
/// product below 15 (29 equally likely pairs, from 3 x 5 = 15 to 6 x 6 = 36, so the answer always has two digits).
/// <para>
/// Put everything meant for adults behind it: <c>MenuEquation.Current.Show(callback)</c> (one per scene, built with
/// <see cref="Create"/>). Digits come from the pad's buttons and from the keyboard's digit keys. A back key press the
/// gate closes it takes (<see cref="TookBackKeyThisFrame"/>), so a page behind it does not go back as well.
/// </para>
/// </summary>
public sealed class MenuEquation : Behaviour, ISceneService
{
    public const float SuccessBlink = 0.2f, ErrorTime = 1f, PopupTime = 0.5f;

    public Label? txtNumber1, txtNumber2;
    /// <summary>The two answer digits as entered (tens, units).</summary>
    public Label? txtAnswer1, txtAnswer2;
    public SceneObject? imgSuccess, imgError;
    /// <summary>The popup whose scale opens and closes it.</summary>
    public SceneObject? popup;
    /// <summary>The dimmed area around the popup.</summary>
    public UIFade? clickOutZone;
    public int number1 = -1, number2 = -1;
    /// <summary>The product in decimal (always two digits).</summary>
    public string answer = "";
    /// <summary>Which answer digit the next tap fills (0 or 1).</summary>
    public int cursor;
    public bool isShown;
    /// <summary>Both digits are in: further taps are ignored.</summary>
    public bool answered;

    /// <summary>What runs after a right answer (callers pass it to <see cref="Show"/>).</summary>
    public event StatusUpdateSuccess? OnSuccess;

    Sequence? running;
    long backKeyFrame = -1;
    Action? popupClosed;

    /// <summary>The gate of the loaded scene, if it has one.</summary>
    public static MenuEquation? Current => SceneServices.Find<MenuEquation>();

    public bool IsShown() => isShown;

    /// <summary>True in the frame in which the back key closed the gate.</summary>
    public bool TookBackKeyThisFrame => backKeyFrame == Time.FrameCount;

    /// <summary>Opens the gate for one attempt; <paramref name="pCallback"/> replaces any earlier callback.</summary>
    public void Show(StatusUpdateSuccess? pCallback)
    {
        OnSuccess = pCallback;
        // A question asked while the last answer still blinks starts afresh: that answer opens nothing.
        if (running != null) { StopSequence(running); running = null; }
        SceneObject.SetActive(true);
        imgSuccess?.SetActive(false);
        imgError?.SetActive(false);
        number1 = number2 = -1;
        cursor = 0;
        do
        {
            number1 = Rng.Range(1, 10);
            number2 = Rng.Range(1, 10);
        }
        while (number1 + number2 > 12 || number1 * number2 < 15);
        Ask(number1, number2);
        isShown = true;
        answered = false;
        if (popup != null)
        {
            popup.SetActive(true);
            Tween.ScaleTo(popup, Vector3.One, PopupTime);
        }
        clickOutZone?.FadeIn(clickOutZone.fadeInSpeed, clickOutZone.fadeInScale);
    }

    /// <summary>Shows the question <paramref name="a"/> x <paramref name="b"/> with empty answer digits.</summary>
    internal void Ask(int a, int b)
    {
        number1 = a;
        number2 = b;
        answer = (a * b).ToString(CultureInfo.InvariantCulture);
        if (txtNumber1 != null) txtNumber1.Text = a.ToString(CultureInfo.InvariantCulture);
        if (txtNumber2 != null) txtNumber2.Text = b.ToString(CultureInfo.InvariantCulture);
        ClearAnswer();
    }

    /// <summary>Closes the popup (the gate's object stays active; the popup shrinks away). Runs nothing.</summary>
    public void Hide()
    {
        isShown = false;
        if (popup != null) Tween.ScaleTo(popup, Vector3.Zero, PopupTime, onComplete: popupClosed ??= PopupClosed);
        clickOutZone?.FadeOut(clickOutZone.fadeOutSpeed, clickOutZone.fadeOutScale);
    }

    // A shrunk popup is switched off, so a closed gate costs nothing to lay out or draw.
    void PopupClosed()
    {
        if (!isShown && popup != null) popup.SetActive(false);
    }

    /// <summary>A digit tap (0 to 9): the tens, then the units, which validates.</summary>
    public void EnterAnswer(int pNumber)
    {
        if (answered || !isShown) return;
        string digit = pNumber.ToString(CultureInfo.InvariantCulture);
        if (cursor == 0)
        {
            if (txtAnswer1 != null) txtAnswer1.Text = digit;
            cursor = 1;
            return;
        }
        if (txtAnswer2 != null) txtAnswer2.Text = digit;
        Validate();
    }

    void Validate()
    {
        answered = true;
        string entered = (txtAnswer1?.Text ?? "") + (txtAnswer2?.Text ?? "");
        running = StartSequence(entered == answer ? Success() : Error());
    }

    IEnumerator Success()
    {
        SoundManager.Instance?.PlaySoundSuccess(true);
        for (int i = 0; i < 3; i++)
        {
            imgSuccess?.SetActive(true);
            yield return Yielders.Get(SuccessBlink);
            imgSuccess?.SetActive(false);
            yield return Yielders.Get(SuccessBlink);
        }
        running = null;
        Hide();
        OnSuccess?.Invoke();
    }

    IEnumerator Error()
    {
        SoundManager.Instance?.PlaySoundSuccess(false);
        cursor = 0;
        imgError?.SetActive(true);
        yield return Yielders.Get(ErrorTime);
        ClearAnswer();
        imgError?.SetActive(false);
        running = null;
        Hide();
    }

    void ClearAnswer()
    {
        if (txtAnswer1 != null) txtAnswer1.Text = "";
        if (txtAnswer2 != null) txtAnswer2.Text = "";
    }

    protected override void OnUpdate()
    {
        if (!isShown) return;
        if (Input.BackPressed)
        {
            backKeyFrame = Time.FrameCount;
            Hide();
            return;
        }
        // A parent at a keyboard may type the digits.
        var typed = Input.TypedText;
        for (int i = 0; i < typed.Length; i++)
            if (typed[i] is >= '0' and <= '9') EnterAnswer(typed[i] - '0');
    }

    // ------------------------------------------------------------------ the popup

    /// <summary>
    /// Builds the gate over everything else in <paramref name="canvas"/> (stretched over it; build it last so it is on
    /// top): the dimmed area, and the popup card with its title, the question, the equation with its two answer boxes
    /// and marks, a close button and a big number pad (1 to 9, then 0). The popup starts closed.
    /// </summary>
    public static MenuEquation Create(Transform canvas)
    {
        var root = RectTransform.Create("ParentalGate", canvas);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var gate = root.SceneObject.AddComponent<MenuEquation>();
        gate.clickOutZone = MenuLook.Dimmer(root.Transform, "ClickOutZone", gate.Hide);

        var card = MenuLook.Panel(root.Transform, "Popup", new Vector2(0.5f), new Vector2(860, 560));
        card.Transform.LocalScale = Vector3.Zero;
        card.SceneObject.SetActive(false);
        gate.popup = card.SceneObject;
        var t = card.Transform;

        // Left: the title, the question and the equation.
        var title = MenuLook.Text(t, "Title", textId: "parentalGateTitle", 40, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(420, 64), new Vector2(44, -40), new Vector2(0f, 1f));
        var question = MenuLook.Text(t, "Question", textId: "parentalGateQuestion", 26, MenuLook.SoftText, TextAnchor.UpperLeft);
        question.RectTransform.Place(new Vector2(0f, 1f), new Vector2(420, 76), new Vector2(44, -110), new Vector2(0f, 1f));

        var equation = RectTransform.Create("Equation", t);
        equation.Place(new Vector2(0f, 1f), new Vector2(420, 110), new Vector2(44, -200), new Vector2(0f, 1f));
        gate.txtNumber1 = Glyph(equation.Transform, "Number1", 0, "");
        Glyph(equation.Transform, "Times", 1, "\u00D7").Color = MenuLook.SoftText;
        gate.txtNumber2 = Glyph(equation.Transform, "Number2", 2, "");
        Glyph(equation.Transform, "Equals", 3, "=").Color = MenuLook.SoftText;

        var answers = RectTransform.Create("Answer", t);
        answers.Place(new Vector2(0f, 1f), new Vector2(420, 130), new Vector2(44, -330), new Vector2(0f, 1f));
        gate.txtAnswer1 = AnswerBox(answers.Transform, "Answer1", 0);
        gate.txtAnswer2 = AnswerBox(answers.Transform, "Answer2", 1);
        gate.imgSuccess = Mark(answers.Transform, "Success", MenuPictures.Check);
        gate.imgError = Mark(answers.Transform, "Error", MenuPictures.Cross);

        // Right: the number pad, 3 x 4 with 0 in the middle of the last row.
        var pad = RectTransform.Create("NumberPad", t);
        pad.Place(new Vector2(1f, 0.5f), new Vector2(340, 400), new Vector2(-48, -22), new Vector2(1f, 0.5f));
        const float key = 104f, gap = 14f;
        for (int digit = 0; digit <= 9; digit++)
        {
            int index = digit == 0 ? 10 : digit - 1;
            // Top-left corner of the key in the pad (Place puts the pivot at the anchor, the pad's top left).
            var at = new Vector2((index % 3) * (key + gap), -(index / 3) * (key * 0.86f + gap));
            var keyRt = MenuLook.Panel(pad.Transform, $"Digit{digit}", new Vector2(0f, 1f), new Vector2(key, key * 0.86f), at, MenuLook.SoftBackground, 22f);
            keyRt.SceneObject.GetComponent<Image>()!.ShadowColor = new Color(0.1f, 0.16f, 0.28f, 0.12f);
            var label = MenuLook.Text(keyRt.Transform, "Label", "", 46, MenuLook.ActionBlue);
            label.Text = digit.ToString(CultureInfo.InvariantCulture);
            var button = keyRt.SceneObject.AddComponent<Button>();
            button.PressedTint = new Color(0.8f, 0.86f, 1f, 1f);
            int d = digit;
            button.OnClick += () => gate.EnterAnswer(d);
        }

        var close = MenuLook.IconButton(t, "Close", new Vector2(1f, 1f), 64, new Vector2(-18, -18), MenuPictures.Close, MenuLook.SoftBackground, 0.4f);
        close.RectTransform.Pivot = new Vector2(1f, 1f);
        close.OnClick += gate.Hide;
        return gate;
    }

    static Label Glyph(Transform parent, string name, int column, string text)
    {
        var label = MenuLook.Text(parent, name, "", 76, MenuLook.TextGrey);
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100, 110), new Vector2(50 + column * 100, 0));
        label.Text = text;
        return label;
    }

    static Label AnswerBox(Transform parent, string name, int column)
    {
        var box = MenuLook.Panel(parent, name + "Box", new Vector2(0f, 0.5f), new Vector2(104, 124), new Vector2(52 + column * 122, 0), MenuLook.SoftBackground, 22f);
        var image = box.SceneObject.GetComponent<Image>()!;
        image.ShadowColor = Color.Clear;
        image.OutlineColor = new Color(0.24f, 0.48f, 0.98f, 0.35f);
        image.OutlineWidth = 3f;
        var label = MenuLook.Text(box.Transform, name, "", 80, MenuLook.ActionBlue);
        return label;
    }

    static SceneObject Mark(Transform parent, string name, Sprite picture)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(new Vector2(0f, 0.5f), new Vector2(96), new Vector2(330, 0));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = picture;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }
}
