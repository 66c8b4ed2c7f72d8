using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Text;

namespace Shirokage.Backend.Metrics;

/// <summary>
/// The figures the console shows, taken from the same instruments the scrape reads: the service's
/// own meter, and the players' requests from ASP.NET Core's request duration (by status class).
/// Counters and histograms are summed since this listener started; gauges hold their last reading.
/// </summary>
internal sealed class LiveFigures : IDisposable
{
    private const string RequestDuration = "http.server.request.duration";

    private readonly MeterListener _listener = new();
    private readonly ConcurrentDictionary<(string Instrument, string Tags), Figure> _figures = new();
    private readonly long[] _requestsByClass = new long[6];
    private readonly long[] _requestMicrosByClass = new long[6];

    public LiveFigures()
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == ServiceMetrics.MeterName
                || (instrument.Meter.Name == "Microsoft.AspNetCore.Hosting" && instrument.Name == RequestDuration))
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) => Take(instrument, value, tags));
        _listener.SetMeasurementEventCallback<int>((instrument, value, tags, _) => Take(instrument, value, tags));
        _listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) =>
        {
            if (instrument.Name == RequestDuration)
            {
                TakeRequest(value, tags);
                return;
            }
            Take(instrument, value, tags);
        });
        _listener.Start();
    }

    /// <summary>Every figure, by instrument and then tags; gauges read now.</summary>
    public IReadOnlyList<FigureRow> Read()
    {
        _listener.RecordObservableInstruments();
        var rows = _figures.Select(pair => new FigureRow(pair.Key.Instrument, pair.Key.Tags, pair.Value.Total, pair.Value.Count)).ToList();
        for (var statusClass = 1; statusClass < _requestsByClass.Length; statusClass++)
        {
            var count = Interlocked.Read(ref _requestsByClass[statusClass]);
            if (count > 0)
            {
                var meanMs = Interlocked.Read(ref _requestMicrosByClass[statusClass]) / 1000.0 / count;
                rows.Add(new FigureRow("http.server.requests", $"status={statusClass}xx mean={meanMs:F2} ms", count, count));
            }
        }
        rows.Sort(static (a, b) => (a.Instrument, a.Tags).CompareTo((b.Instrument, b.Tags)));
        return rows;
    }

    public void Dispose() => _listener.Dispose();

    private void TakeRequest(double seconds, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        foreach (var tag in tags)
        {
            if (tag.Key == "http.response.status_code" && tag.Value is int status && status is >= 100 and < 600)
            {
                Interlocked.Increment(ref _requestsByClass[status / 100]);
                Interlocked.Add(ref _requestMicrosByClass[status / 100], (long)(seconds * 1_000_000));
                return;
            }
        }
    }

    private void Take(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        var figure = _figures.GetOrAdd((instrument.Name, Describe(tags)), static _ => new Figure());
        var cumulative = instrument.IsObservable;
        lock (figure)
        {
            figure.Total = cumulative ? value : figure.Total + value;
            figure.Count = cumulative ? 1 : figure.Count + 1;
        }
    }

    private static string Describe(ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        if (tags.Length == 0)
        {
            return "";
        }
        var text = new StringBuilder();
        foreach (var tag in tags)
        {
            if (text.Length > 0)
            {
                text.Append(' ');
            }
            text.Append(tag.Key).Append('=').Append(tag.Value);
        }
        return text.ToString();
    }

    private sealed class Figure
    {
        public double Total;
        public long Count;
    }
}

/// <summary>One figure: for a counter its total, for a histogram the sum and the count of its measurements, for a gauge its reading.</summary>
internal sealed record FigureRow(string Instrument, string Tags, double Total, long Count);
