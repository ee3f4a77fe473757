using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Logic.Breed;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Breed;

/// <summary>The offline parcels window: the parcels the village head collected are granted as it opens.</summary>
public class OfflineMailViewModel : ViewModel
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(OfflineMailViewModel));

    [Injection] private BreedService _breedService = null!;

    public OfflineMailViewModel()
    {
        MailNum = _breedService.ClaimOfflineParcels();
        Log.InfoFormat("离线获得{0}个快递", MailNum);
        Reward = BreedTexts.OfflineParcels(MailNum);
        ExitCommand = new SimpleCommand(() => RaiseDismissRequest(false));
    }

    /// <summary>The parcels granted.</summary>
    public int MailNum { get; }

    public string Reward { get; }

    public SimpleCommand ExitCommand { get; }
}
