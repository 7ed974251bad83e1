using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>How far the player has come through the tutorial.</summary>
public sealed class UserTutorialEntity
{
    private int tutorial_type;
    private string updated_at;

    internal static readonly RecordSchema<UserTutorialEntity> Schema = new RecordSchema<UserTutorialEntity>(() => new UserTutorialEntity(0, ""))
        .Integer(nameof(tutorial_type), e => e.tutorial_type, (e, v) => e.tutorial_type = v)
        .Text(nameof(updated_at), e => e.updated_at, (e, v) => e.updated_at = v);

    public UserTutorialEntity() : this((int)Core.TutorialType.FirstBoot, PlayerClock.NowText())
    {
    }

    public UserTutorialEntity(int tutorial_type, string updated_at)
    {
        this.tutorial_type = tutorial_type;
        this.updated_at = updated_at;
    }

    /// <summary>The stored number as a tutorial stage; numbers outside the list are passed through unchecked.</summary>
    public TutorialType TutorialType => (TutorialType)tutorial_type;

    public DateTime UpdatedAt => Converter.ParseStringTime(updated_at);

    public void Update(TutorialType new_tutorial_type)
    {
        tutorial_type = (int)new_tutorial_type;
        updated_at = PlayerClock.NowText();
    }
}
