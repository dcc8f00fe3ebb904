using System.Text;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The thread that writes the beds' journals (<see cref="BedJournal"/>): the frame queues what
/// happened and goes on; the thread takes everything queued at once, appends its lines with one
/// write and flushes them to the disk with one flush. It keeps its own copy of the open bed, built
/// from the same records, so it writes the journal whole (a compaction) without asking the frame.
/// A write that fails is logged once per run of failures; the copy is kept, and the next write
/// writes the journal whole again.
/// </summary>
internal sealed class JournalWriter
{
    /// <summary>Lines appended after which the journal is written whole again.</summary>
    public const int CompactAfter = 4096;

    internal abstract record Command;
    internal sealed record OpenJournal(long Ticket, string Path, BedKey Key, string Id, string Level, FlowerTypes[] Kinds, PlantingHistory History, int[] Marks) : Command;
    internal sealed record AppendRecord(long Ticket, string Record) : Command;
    internal sealed record CloseJournal(long Ticket, bool Compact, bool Any = false) : Command;
    internal sealed record SweepFolder(string Folder, HashSet<string> Kept) : Command;
    private sealed record Barrier(TaskCompletionSource Reached) : Command;

    private readonly object _gate = new();
    private readonly Queue<Command> _queue = new();
    private Thread? _thread;
    private bool _stopping;
    private readonly DataFileWriter _files = new("the bed's journal");
    private long _tickets;

    // The thread's own: the journal open now and the lines not yet written.
    private Journal? _open;
    private readonly StringBuilder _lines = new();

    private sealed class Journal(OpenJournal open)
    {
        public readonly OpenJournal Opened = open;
        public readonly FlowerTypes[] Kinds = open.Kinds;
        public readonly PlantingHistory History = open.History;
        public readonly int[] Marks = open.Marks;
        public FileStream? Stream;
        public int Appended;
        public bool Broken = true;
    }

    public WriteFailure? LastFailure => _files.LastFailure;

    /// <summary>A ticket no journal of this process had: what the calls name a journal by.</summary>
    public long NextTicket() => Interlocked.Increment(ref _tickets);

    public void Enqueue(Command command)
    {
        lock (_gate)
        {
            _queue.Enqueue(command);
            if (_thread == null)
            {
                _stopping = false;
                _thread = new Thread(Run) { IsBackground = true, Name = "Bed journal" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    public bool Flush(TimeSpan timeout)
    {
        lock (_gate)
            if (_thread == null) return true;
        // Not a handle that a wait given up would dispose under the thread.
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new Barrier(reached));
        return reached.Task.Wait(timeout);
    }

    /// <summary>Closes the open journal (written whole), then ends the thread, waiting at most <paramref name="timeout"/>.</summary>
    public void Stop(TimeSpan timeout)
    {
        Thread? thread;
        lock (_gate)
        {
            thread = _thread;
            if (thread == null) return;
            _queue.Enqueue(new CloseJournal(0, Compact: true, Any: true));
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        if (!thread.Join(timeout))
        {
            Log.Error($"The bed's journal was still being written after {timeout.TotalSeconds:0} s; the game ends without waiting longer, and the next start reads what reached the disk");
        }
    }

    private void Run()
    {
        var batch = new List<Command>();
        var reached = new List<TaskCompletionSource>();
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0)
                {
                    // Ended: a later command starts a thread again.
                    _thread = null;
                    _stopping = false;
                    return;
                }
                batch.AddRange(_queue);
                _queue.Clear();
            }
            foreach (var command in batch)
            {
                Guarded(() => Handle(command, reached));
            }
            batch.Clear();
            Guarded(WriteLines);
            foreach (var r in reached) r.TrySetResult();
            reached.Clear();
        }
    }

    // A fault of the thread's own is logged and the thread goes on: it must never end the game.
    private void Guarded(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error($"The bed's journal: {e.GetType().Name}: {e.Message}");
            if (_open != null) _open.Broken = true;
        }
    }

    private void Handle(Command command, List<TaskCompletionSource> reached)
    {
        switch (command)
        {
            case OpenJournal open:
                CloseOpen(compact: true);
                _open = new Journal(open);
                WriteWhole(_open);
                break;
            case AppendRecord append when _open?.Opened.Ticket == append.Ticket:
                switch (BedJournal.Apply(append.Record, _open.Kinds, _open.Marks, _open.History))
                {
                    case BedJournal.Applied.Refused:
                        // Only this game's own records come here; one that does not fit is a fault of ours, and the journal is written whole instead.
                        Log.Error($"The bed's journal was given a record that does not follow from its bed: {append.Record}");
                        _open.Broken = true;
                        break;
                    default:
                        _lines.Append(BedJournal.Line(append.Record));
                        _open.Appended++;
                        break;
                }
                break;
            case CloseJournal close when _open != null && (close.Any || _open.Opened.Ticket == close.Ticket):
                CloseOpen(close.Compact);
                break;
            case SweepFolder sweep:
                RemoveUnkept(sweep);
                break;
            case Barrier barrier:
                // Everything before it is written when the batch ends.
                reached.Add(barrier.Reached);
                break;
        }
    }

    private void CloseOpen(bool compact)
    {
        if (_open is not { } journal) return;
        WriteLines();
        if (compact && (journal.Appended > 0 || journal.Broken)) WriteWhole(journal);
        journal.Stream?.Dispose();
        journal.Stream = null;
        _open = null;
    }

    // The lines of the open journal, appended with one write and flushed; a journal that could not
    // be appended to is written whole instead (its copy holds these lines already).
    private void WriteLines()
    {
        if (_open is not { } journal)
        {
            _lines.Clear();
            return;
        }
        if (_lines.Length == 0 && !journal.Broken) return;
        if (journal.Broken || journal.Stream == null || journal.Appended >= CompactAfter)
        {
            _lines.Clear();
            WriteWhole(journal);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(_lines.ToString());
        _lines.Clear();
        try
        {
            journal.Stream.Write(bytes, 0, bytes.Length);
            FileSystem.Flush(journal.Stream);
            _files.Succeeded(journal.Opened.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _files.Failed(journal.Opened.Path, e, "The plantings are kept in memory and written by the next write that succeeds");
            journal.Broken = true;
            journal.Stream.Dispose();
            journal.Stream = null;
        }
    }

    // The journal as one line, replacing the file in one step; then it is opened to append to.
    private void WriteWhole(Journal journal)
    {
        journal.Stream?.Dispose();
        journal.Stream = null;
        var opened = journal.Opened;
        var header = BedJournal.HeaderRecord(opened.Key, opened.Id, opened.Level, journal.Kinds, journal.History, journal.Marks);
        if (!_files.TryReplace(opened.Path, BedJournal.Line(header), "The plantings are kept in memory and written by the next write that succeeds"))
        {
            journal.Broken = true;
            return;
        }
        journal.Appended = 0;
        try
        {
            var stream = new FileStream(opened.Path, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 1);
            var entry = FileSystem.Inspect(stream.SafeFileHandle);
            if (entry.Kind is not (FileKind.Regular or FileKind.Unknown))
            {
                stream.Dispose();
                throw new IOException(FileSystem.Describe(entry));
            }
            stream.Seek(0, SeekOrigin.End);
            journal.Stream = stream;
            journal.Broken = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _files.Failed(opened.Path, e, "The plantings are kept in memory and written by the next write that succeeds");
            journal.Broken = true;
        }
    }

    // Journals no kept bed names: won beds, beds let go. Only regular files of the journals' own names are removed.
    private void RemoveUnkept(SweepFolder sweep)
    {
        if (FileSystem.Inspect(sweep.Folder, followLinks: false).Kind != FileKind.Directory) return;
        foreach (var path in Directory.EnumerateFiles(sweep.Folder, "*" + BedJournal.FileExtension))
        {
            var name = Path.GetFileName(path);
            if (sweep.Kept.Contains(name) || (_open != null && Path.GetFileName(_open.Opened.Path) == name)) continue;
            if (FileSystem.Inspect(path, followLinks: false).Kind != FileKind.Regular) continue;
            SafeFile.DeleteQuietly(path);
        }
        // Unfinished writes a kill left.
        foreach (var temp in Directory.EnumerateFiles(sweep.Folder, "*" + BedJournal.FileExtension + ".tmp"))
            if (FileSystem.Inspect(temp, followLinks: false).Kind == FileKind.Regular) SafeFile.DeleteQuietly(temp);
    }
}
