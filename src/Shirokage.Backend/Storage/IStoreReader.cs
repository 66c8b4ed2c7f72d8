using Shirokage.Backend.Storage.Accounts;
using Shirokage.Backend.Storage.Admin;
using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Storage.PlayerData;
using Shirokage.Backend.Storage.Runs;
using Shirokage.Backend.Storage.Sessions;
using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Storage;

/// <summary>
/// Every query of the store: the readers of each domain together, for the units that span domains.
/// Times are Unix milliseconds; ids are the store's row ids.
/// </summary>
internal interface IStoreReader : IAccountReader, ISessionReader, IPlayerDataReader, IStatisticsReader, IEconomyReader, IRunReader, IAdminReader;
