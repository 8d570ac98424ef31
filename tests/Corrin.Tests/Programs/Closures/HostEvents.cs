/*
 * Feeds collection-change and property-change events into lambdas and returns the resulting log as
 * text. Run subscribes a handler to the collection, mutates it, detaches the handler, then sets
 * Settings.Volume to trigger the second event. Both handlers append to one StringBuilder, so the
 * text also records the order of events.
 */
using System;
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using System.ComponentModel;
using System.Text;

// Host objects raise events into interpreted handlers; an interpreted class raises a host-typed event.
public class Item { public string Name = ""; public override string ToString() => Name; }

public class Settings : INotifyPropertyChanged
{
    private int volume;
    public event PropertyChangedEventHandler? PropertyChanged;
    public int Volume
    {
        get => volume;
        // The equality test stops a repeated value from raising the event, and the field is stored
        // before the event so that handlers read the new volume.
        set { if (volume == value) return; volume = value; PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(nameof(Volume))); }
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var items = new ObservableCollection<Item>();
        NotifyCollectionChangedEventHandler onChange = (sender, e) =>
            sb.Append($"[{e.Action} new={e.NewItems?.Count ?? 0} old={e.OldItems?.Count ?? 0} at {e.NewStartingIndex}/{e.OldStartingIndex} count={((ObservableCollection<Item>)sender!).Count}]");
        items.CollectionChanged += onChange;
        items.Add(new Item { Name = "a" });
        items.Add(new Item { Name = "b" });
        // Logs a single Move with new index 1 and old index 0, and the count stays 2.
        items.Move(0, 1);
        items[0] = new Item { Name = "c" };
        items.RemoveAt(1);
        items.CollectionChanged -= onChange;
        items.Clear();
        sb.AppendLine($" | {items.Count}");
        var settings = new Settings();
        INotifyPropertyChanged observable = settings;
        int changes = 0;
        observable.PropertyChanged += (s, e) => { changes++; sb.Append($"{e.PropertyName}={((Settings)s!).Volume} "); };
        // Raises the event for 3 and 7 but not for the repeated 3, so changes ends at 2.
        settings.Volume = 3; settings.Volume = 3; settings.Volume = 7;
        sb.AppendLine($"| {changes}");
        return sb.ToString();
    }
}
