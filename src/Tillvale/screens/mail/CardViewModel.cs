using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Mail;

namespace Tillvale.View.Mail;

/// <summary>
/// One card of the mail table: what it hides, whether it is open, and which of its faces shows. A card is
/// opened through the mail service, which refuses it once it is open or the batch has no pick left.
/// </summary>
public class CardViewModel : ViewModel
{
    public const string SoundGroupName = "Mail";
    public const string OpenSound1 = "s_openbox1";
    public const string OpenSound2 = "s_openbox2";

    private readonly int _mailId;
    private readonly int _index;
    private readonly int _targetId;
    private readonly string _name = "";

    [Injection] private MailService _mailService = null!;

    public CardViewModel(int id, int index)
    {
        _mailId = id;
        _index = index;
        OpenCommand = new SimpleCommand(OnOpen);
        var service = _mailService;
        if (service.TryGetReward(id, out var reward))
        {
            _targetId = reward.TargetId;
            Num = _targetId == 0 ? Util.NumFormatG6(reward.Amount) : reward.Amount.ToString(CultureInfo.InvariantCulture);
            (IconPath, _name) = Look(_targetId);
        }

        IsOpen.Value = service.MailModel.ObservableOpenCards.Contains(index);
        Track(Messenger.Subscribe<ShowAllCardMessenger>(_ => ShowRequest.Raise()));
        Track(SelectTime.Subscribe(_ => UpdateFaces()));
        IsOpen.ValueChanged += OnOpenChanged;
        UpdateFaces();
    }

    /// <summary>Picture id in the farm-item atlas: "gold", "diamond", "fertilizer" or the crop's picture.</summary>
    public string IconPath { get; } = "";

    public string Num { get; } = "";

    public string IconSprite => AtlasName.SpriteKey(AtlasName.FarmItem, IconPath);

    public int MailId => _mailId;

    public int Index => _index;

    public ObservableProperty<bool> IsOpen { get; } = new(false);

    /// <summary>The back shows until the card is open or the batch is used up.</summary>
    public ObservableProperty<bool> ShowBack { get; } = new(true);

    public ObservableProperty<bool> ShowFace { get; } = new(false);

    /// <summary>A card left closed when the batch was used up: what the player missed.</summary>
    public ObservableProperty<bool> ShowMissed { get; } = new(false);

    /// <summary>Raised when the last pick turns every card face up.</summary>
    public InteractionRequest ShowRequest { get; } = new();

    public SimpleCommand OpenCommand { get; }

    public ObservableProperty<int> SelectTime => _mailService.MailModel.ObservableSelectLeftTime;

    /// <summary>The award popup's text for this card.</summary>
    public string AwardMessage => _targetId != 0 ? "获得" + Num + "个" + _name : "获得" + Num;

    /// <summary>A parcel content's picture id in the farm-item atlas and its name, by the reward's target id.</summary>
    public static (string IconPath, string Name) Look(int targetId) => targetId switch
    {
        2 => ("fertilizer", "肥料"),
        1 => ("diamond", "钻石"),
        0 => ("gold", "金币"),
        _ => CropLook(targetId),
    };

    private static (string, string) CropLook(int cropId) =>
        ConfigManager.CropPropertyTable.TryGetValue(cropId, out var crop) ? (crop.PictureId, crop.Name.Value) : ("crop_" + cropId, "作物");

    private void OnOpenChanged(object? sender, EventArgs e) => UpdateFaces();

    private void UpdateFaces()
    {
        var used = SelectTime.Value <= 0;
        ShowFace.Value = IsOpen.Value || used;
        ShowBack.Value = !ShowFace.Value;
        ShowMissed.Value = !IsOpen.Value && used;
        OpenCommand.Enabled = !IsOpen.Value && !used;
    }

    private void OnOpen()
    {
        // The service checks the batch, the picks and the card; a refused card changes nothing here.
        if (_mailService.OpenCard(_index, out _) != ErrorCode.None) return;
        UiSound.Play(SoundGroupName, Engine.Random.Range(0, 2) == 0 ? OpenSound2 : OpenSound1);
        IsOpen.Value = true;
        new OpenAwardPopupAction().Action(new OpenAwardPopupContext(IconSprite, AwardMessage), null);
    }

    protected override void Dispose(bool disposing)
    {
        IsOpen.ValueChanged -= OnOpenChanged;
        base.Dispose(disposing);
    }
}
