using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>How far the child is with one notion (a form or a colour).</summary>
public enum NotionAcquisition
{
    NotAcquired = 0,
    InProgress = 1,
    Acquired = 2,
}

/// <summary>The acquisition rule of a notion: its state from the correct-drop counter, and the state's text id and tint.</summary>
public static class NotionMastery
{
    public static readonly Color InProgressGrey = new(0.5f, 0.5f, 0.5f);

    public static NotionAcquisition StateOf(int count, int requirement)
        => count >= requirement ? NotionAcquisition.Acquired : count > 0 ? NotionAcquisition.InProgress : NotionAcquisition.NotAcquired;

    /// <summary>The translation-table id of the state's label.</summary>
    public static string TextId(NotionAcquisition state) => state switch
    {
        NotionAcquisition.Acquired => "acquired",
        NotionAcquisition.InProgress => "ongoing",
        _ => "notAcquired",
    };

    /// <summary>The tint of the state icon: green when acquired, grey otherwise.</summary>
    public static Color Tint(NotionAcquisition state) => state == NotionAcquisition.Acquired ? GUIColorHelper.acquiredGreen : InProgressGrey;
}

/// <summary>
/// One notion of the progression menu: a button showing a form or a colour, its translated name and its
/// acquisition state read from the current kid's mastery counters; tapping it (or its inner button) starts the
/// practice of the notion. The labels and images are set by the menu that builds the button; each is optional.
/// </summary>
public sealed class ShapeAndColorNotion : Behaviour
{
    /// <summary>Whether the notion is a colour or a form.</summary>
    public PracticeMode associatedPracticeMode;
    /// <summary>The form, for a form notion.</summary>
    public ShapeType associatedShape;
    /// <summary>The colour, for a colour notion.</summary>
    public ShapeColor associatedColor;
    /// <summary>A second button inside the notion's layout that also starts the practice.</summary>
    public Button? notionButton;
    public Image? notionIcon;
    public TranslatedText? notionTitleText;
    public Image? notioncAcquisitionIcon;
    public TranslatedText? acquisitionText;

    Button? ownButton;
    bool tapHandlersRegistered;

    /// <summary>The picture of the notion, as given to <see cref="NotionSettings"/>.</summary>
    public Texture? Icon { get; private set; }
    /// <summary>The text id of the title: the id given to <see cref="NotionSettings"/>, in lower case.</summary>
    public string TitleTextId { get; private set; } = "";
    public NotionAcquisition Acquisition { get; private set; }
    /// <summary>"acquired", "ongoing" or "notAcquired".</summary>
    public string AcquisitionTextId { get; private set; } = NotionMastery.TextId(NotionAcquisition.NotAcquired);
    public Color AcquisitionTint { get; private set; } = NotionMastery.InProgressGrey;

    /// <summary>Makes this a form notion whose taps start shape practice of the form.</summary>
    public void SetNotion(ShapeType shape)
    {
        associatedPracticeMode = PracticeMode.Shape;
        associatedShape = shape;
        RegisterTapHandlers();
    }

    /// <summary>Makes this a colour notion whose taps start colour practice of the colour.</summary>
    public void SetNotion(ShapeColor color)
    {
        associatedPracticeMode = PracticeMode.Color;
        associatedColor = color;
        RegisterTapHandlers();
    }

    void RegisterTapHandlers()
    {
        if (tapHandlersRegistered) return;
        tapHandlersRegistered = true;
        ownButton = GetComponent<Button>();
        if (ownButton != null) ownButton.OnClick += StartPractice;
        if (notionButton != null && notionButton != ownButton) notionButton.OnClick += StartPractice;
    }

    /// <summary>Starts the practice game of this notion.</summary>
    public void StartPractice()
    {
        if (associatedPracticeMode == PracticeMode.Shape) CommonSceneManager.LoadPracticeGameScene(associatedShape);
        else CommonSceneManager.LoadPracticeGameScene(associatedColor);
    }

    protected override void OnDestroyed()
    {
        if (ownButton != null) ownButton.OnClick -= StartPractice;
        if (notionButton != null) notionButton.OnClick -= StartPractice;
    }

    /// <summary>Shows <paramref name="icon"/>, titles the notion with <paramref name="textID"/> in lower case, then refreshes the state.</summary>
    public void NotionSettings(Texture? icon, string textID)
    {
        Icon = icon;
        if (notionIcon != null && icon != null) notionIcon.Texture = icon;
        TitleTextId = textID.ToLowerInvariant();
        if (notionTitleText != null)
        {
            notionTitleText.textId = TitleTextId;
            notionTitleText.Translate();
        }
        CheckIfAcquired();
    }

    /// <summary>Reads the current kid's counter for the notion and sets the state, its text id and its tint.</summary>
    public void CheckIfAcquired()
    {
        var state = AccountManager.Instance.CurrentKid?.state;
        int count, requirement;
        if (associatedPracticeMode == PracticeMode.Shape)
        {
            count = state?.GetShapeMastery(associatedShape) ?? 0;
            requirement = GameLogicConstants.ShapeMasteryRequirement;
        }
        else
        {
            count = state?.GetColorMastery(associatedColor) ?? 0;
            requirement = GameLogicConstants.ColorMasteryRequirement;
        }
        Acquisition = NotionMastery.StateOf(count, requirement);
        AcquisitionTextId = NotionMastery.TextId(Acquisition);
        AcquisitionTint = NotionMastery.Tint(Acquisition);
        if (notioncAcquisitionIcon != null) notioncAcquisitionIcon.Color = AcquisitionTint;
        if (acquisitionText != null)
        {
            acquisitionText.textId = AcquisitionTextId;
            acquisitionText.Translate();
        }
    }
}
