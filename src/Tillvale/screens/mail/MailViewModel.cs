using System.Globalization;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Mail;

namespace Tillvale.View.Mail;

/// <summary>
/// The mail table: nine cards dealt from the mail service's pool, the postman's line for the picks left and,
/// once breeding is unlocked, the countdown to the next batch. A new batch deals nine new cards.
/// </summary>
public class MailViewModel : ViewModel
{
    public const int CardCount = MailService.CardCount;
    public const string SoundGroupName = "Mail";
    public const string AllShownSound = "s_postman_2";

    private readonly List<int> _cardPool;

    [Injection] private MailService _mailService = null!;
    [Injection] private PlayerService _playerService = null!;

    public MailViewModel()
    {
        _cardPool = _mailService.MailModel.CardPool;
        InitCards();
        Track(Messenger.Subscribe<ShowAllCardMessenger>(_ => UiSound.Play(SoundGroupName, AllShownSound)));
        SelectTime.ValueChanged += UpdateBubbleRequest;
        IsEnable.ValueChanged += EnableChange;
    }

    /// <summary>Always nine entries, one per place on the table.</summary>
    public ObservableList<CardViewModel> CardViewModels { get; } = new();

    /// <summary>Raised when the postman's line changes (a pick was used, a batch came).</summary>
    public InteractionRequest UpdateBubbleTextRequest { get; } = new();

    /// <summary>Unix seconds of the next batch.</summary>
    public long MailEnableTime => _mailService.MailModel.ActiveTime;

    public ObservableProperty<int> SelectTime => _mailService.MailModel.ObservableSelectLeftTime;

    public ObservableProperty<bool> IsEnable => _mailService.MailModel.ObservableEnable;

    /// <summary>Waiting for the timed next batch: breeding is unlocked and no pick is left.</summary>
    public bool IsBreed() =>
        _playerService.PlayerModel.IsFunctionEnabled(FunctionType.Breed) && SelectTime.Value <= 0;

    /// <summary>The postman's line and whether it is typed out.</summary>
    public (string Text, bool Typewriter) BubbleLine()
    {
        if (SelectTime.Value >= 1)
            return (string.Format(CultureInfo.InvariantCulture, "大哥，\n还能再开{0}个", SelectTime.Value), true);
        // The countdown takes this line over on its first frame.
        if (IsBreed()) return ("下一批2:00后才来,饮茶先啦！", false);
        return ("下一批还没来，\n先去田里看看吧！", true);
    }

    /// <summary>Whether the bubble counts down to the next batch now.</summary>
    public bool IsCountingDown => IsBreed() && !IsEnable.Value;

    /// <summary>The countdown line at <paramref name="now"/> (Unix seconds); a batch already due reads 00:00.</summary>
    public string CountdownText(long now)
    {
        _mailService.KeepBatchWithinInterval();
        var left = (int)Math.Clamp(MailEnableTime - now, 0, int.MaxValue);
        return "下一批" + Util.TimeFormatMS(left) + "后才来,饮茶先啦！";
    }

    private void InitCards()
    {
        for (var index = 0; index < CardCount && index < _cardPool.Count; index++)
            CardViewModels.Add(new CardViewModel(_cardPool[index], index));
    }

    /// <summary>A new batch: every card is dealt anew from the re-shuffled pool and the old ones let go.</summary>
    private void Reset()
    {
        for (var index = 0; index < CardViewModels.Count && index < _cardPool.Count; index++)
        {
            var old = CardViewModels[index];
            CardViewModels[index] = new CardViewModel(_cardPool[index], index);
            old.Dispose();
        }
    }

    private void UpdateBubbleRequest(object? sender, EventArgs args) => UpdateBubbleTextRequest.Raise();

    private void EnableChange(object? sender, EventArgs args)
    {
        if (IsEnable.Value) Reset();
    }

    protected override void Dispose(bool disposing)
    {
        foreach (var card in CardViewModels) card.Dispose();
        SelectTime.ValueChanged -= UpdateBubbleRequest;
        IsEnable.ValueChanged -= EnableChange;
        base.Dispose(disposing);
    }
}
