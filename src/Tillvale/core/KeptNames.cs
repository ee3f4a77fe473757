using System.Diagnostics.CodeAnalysis;

// Names that keep their spelling against the naming rules of .editorconfig, each with its reason. Everything else
// follows the rules, and the build says where a new name does not.

// Wire formats: the members are the JSON fields the other side reads, spelled as it reads them.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:Tillvale.Basic.Logging.LogTool.UploadToOvixData",
    Justification = "The upload record's JSON fields are \"path\" and \"content\".")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:QuilletLog.LogContent",
    Justification = "The log console's record fields, as its server reads them.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:QuilletLog.LogData",
    Justification = "The log console's record fields, as its server reads them.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:QuilletLog.LogMsg",
    Justification = "The log console's batch fields, as its server reads them.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:QuilletLog.DefaultOpt",
    Justification = "The log console's options, named as the console's callers pass them.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:Ovix.Portkit.SDKPluginVantro.ModuleAds.AdConfig",
    Justification = "The ad configuration the publisher's SDK takes, with its own field names.")]

// Members whose callers know them by these spellings.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Tillvale.Basic.Savegame.JsonSerializer.setModuleName(System.String)",
    Justification = "Starts in lower case, as the serializer's callers call it.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Tillvale.Basic.Savegame.JsonSerializer.moduleName",
    Justification = "The field behind setModuleName, named alike.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Tillvale.Basic.Savegame.LocalSavegame.weekNum",
    Justification = "Named as its preference entry \"weekNum\".")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Tillvale.Scripts.Basic.Savegame.MemberVariable`1.allFieldName",
    Justification = "The savegame's field-path member, as its callers read it.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:QuilletLog.QuilletNetMgr.receiveChunkSize",
    Justification = "The log console's constant, as its callers read it.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Tillvale.Common.CalcPriceStrategy.CalcExpectedFuntion",
    Justification = "Named, and spelled, as its setter SetCalcExpectedFuntion.")]
