using Wobbleport.Accounts;
using Wobbleport.Engine;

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
/// One notion of the progression menu: a form or a colour, its title text id and its acquisition state read from
/// the current kid's mastery counters. The menu's interface pushes <see cref="TitleTextId"/>,
/// <see cref="AcquisitionTextId"/> and <see cref="AcquisitionTint"/> to its labels and icons, and starts the
/// practice of the notion when it is tapped.
/// </summary>
public sealed class ShapeAndColorNotion : Component
{
    /// <summary>Whether the notion is a colour or a form.</summary>
    public PracticeMode associatedPracticeMode;
    /// <summary>The form, for a form notion.</summary>
    public ShapeType associatedShape;
    /// <summary>The colour, for a colour notion.</summary>
    public ShapeColor associatedColor;

    /// <summary>The picture of the notion, as given to <see cref="NotionSettings"/>.</summary>
    public Texture? Icon { get; private set; }
    /// <summary>The text id of the title: the id given to <see cref="NotionSettings"/>, in lower case.</summary>
    public string TitleTextId { get; private set; } = "";
    public NotionAcquisition Acquisition { get; private set; }
    /// <summary>"acquired", "ongoing" or "notAcquired".</summary>
    public string AcquisitionTextId { get; private set; } = NotionMastery.TextId(NotionAcquisition.NotAcquired);
    public Color AcquisitionTint { get; private set; } = NotionMastery.InProgressGrey;

    /// <summary>Makes this a form notion.</summary>
    public void SetNotion(ShapeType shape)
    {
        associatedPracticeMode = PracticeMode.Shape;
        associatedShape = shape;
    }

    /// <summary>Makes this a colour notion.</summary>
    public void SetNotion(ShapeColor color)
    {
        associatedPracticeMode = PracticeMode.Color;
        associatedColor = color;
    }

    /// <summary>Shows <paramref name="icon"/>, titles the notion with <paramref name="textID"/> in lower case, then refreshes the state.</summary>
    public void NotionSettings(Texture? icon, string textID)
    {
        Icon = icon;
        TitleTextId = textID.ToLowerInvariant();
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
    }
}
