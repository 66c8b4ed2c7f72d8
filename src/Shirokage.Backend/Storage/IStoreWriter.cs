using Shirokage.Backend.Storage.Accounts;
using Shirokage.Backend.Storage.Admin;
using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Storage.PlayerData;
using Shirokage.Backend.Storage.Runs;
using Shirokage.Backend.Storage.Sessions;
using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Storage;

/// <summary>
/// Every change of the store, available inside <see cref="IDomainStore{TReader, TWriter}.WriteAsync{T}"/>
/// only: the writers of each domain together, for the units that span domains.
/// </summary>
internal interface IStoreWriter : IStoreReader, IAccountWriter, ISessionWriter, IPlayerDataWriter, IStatisticsWriter, IEconomyWriter, IRunWriter, IAdminWriter
{
    /// <summary>A write that changes nothing the service reads: shows whether the store can be written at all.</summary>
    void Probe(long now);
}
