using System.Text.Json.Serialization;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.Game.Modes.Progress;
using Kiv.Ads;

namespace BrickVolley.Data;

/// <summary>
/// The shapes of the stored records, worked out when the game is compiled: a program compiled
/// ahead of time cannot look at its types while it runs. Every record the game keeps in the
/// settings store is listed here; one that is not cannot be stored by such a program.
/// Metadata only: the stored member order is set at run time (see <see cref="GameSaveData"/>),
/// which a generated writer would bypass.
/// </summary>
[JsonSourceGenerationOptions(
    GenerationMode = JsonSourceGenerationMode.Metadata,
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(DataUserSave))]
[JsonSerializable(typeof(DataSettingSave))]
[JsonSerializable(typeof(DataStatisticsSave))]
[JsonSerializable(typeof(List<List<int>>))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(List<DataGameLevel>))]
[JsonSerializable(typeof(DataCalendar))]
[JsonSerializable(typeof(OneShot))]
[JsonSerializable(typeof(DataPlayerLevelsSave))]
[JsonSerializable(typeof(RateCtrlSaveDate))]
[JsonSerializable(typeof(GDPRConfirm))]
internal sealed partial class StoredRecordsJson : JsonSerializerContext
{
}
