/*
 * Supplies C# text that BootBench compiles at run time, so a mistake in it shows when the bench
 * runs, not when this project builds. One compiled image serves both sides: interpreted in a
 * Corrin domain and loaded natively. SetupGame has to run before RunGame, since it fills Current,
 * which RunGame reads without a null check. RunGame also needs LifeCycleMgr.Instance to exist, and
 * it leaves one update task registered there. Spinner takes no part in either entry point;
 * BootBench attaches it through class bindings.
 */
namespace Mirvane.Bench;

/// <summary>
/// The code package the boot bench loads: a small game's worth of types (entities, an inventory, a
/// level built in SetupGame, a per-frame task registered in RunGame), using host collections, LINQ,
/// string formatting and the shell's log and lifecycle manager, as game code does at start.
/// </summary>
internal static class BenchGame
{
    /// <summary>
    /// Names in the text are looked up as strings: the entry points through InitMirvane's
    /// constants, and `Spinner` with its `speed` field through BootBench's class data, so renaming
    /// one means changing both places. The fixed seed 7 gives each boot the same level to build. On
    /// the 24 by 16 grid the border makes 76 walls; each of the 308 inner cells draws 0 to 9, where
    /// 0 is an enemy, 1 or 2 a pickup and the rest stay empty. Next(1, 6) excludes 6, so an enemy
    /// scores 10 to 50, while a pickup scores its name's length, 6 for "potion".
    /// </summary>
    public const string Source = """
        using Mirvane.Core;

        namespace HotUpdateScripts;

        public enum Kind { Player, Enemy, Pickup, Wall }

        public record struct Cell(int X, int Y);

        public abstract class Entity
        {
            private static int _nextId;
            public int Id { get; } = ++_nextId;
            public Cell Position { get; set; }
            public abstract Kind Kind { get; }
            public virtual int Score => 0;
            public override string ToString() => $"{Kind}#{Id} at {Position.X},{Position.Y}";
        }

        public sealed class Player : Entity
        {
            public override Kind Kind => Kind.Player;
            public Inventory Inventory { get; } = new();
            public int Health { get; set; } = 100;
        }

        public sealed class Enemy : Entity
        {
            public override Kind Kind => Kind.Enemy;
            public int Strength { get; init; }
            public override int Score => Strength * 10;
        }

        public sealed class Pickup : Entity
        {
            public override Kind Kind => Kind.Pickup;
            public string Item { get; init; } = "";
            public override int Score => Item.Length;
        }

        public sealed class Wall : Entity
        {
            public override Kind Kind => Kind.Wall;
        }

        public sealed class Inventory
        {
            private readonly Dictionary<string, int> _counts = new();
            public void Add(string item, int count = 1) => _counts[item] = _counts.TryGetValue(item, out int n) ? n + count : count;
            public int Count(string item) => _counts.TryGetValue(item, out int n) ? n : 0;
            public IEnumerable<string> Items => _counts.Keys.OrderBy(k => k, StringComparer.Ordinal);
        }

        public sealed class Level
        {
            public List<Entity> Entities { get; } = new();
            public Dictionary<Cell, Entity> ByCell { get; } = new();

            public static Level Build(int width, int height, int seed)
            {
                var level = new Level();
                var random = new Random(seed);
                string[] items = ["coin", "gem", "key", "potion"];
                for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    Entity? e = (x == 0 || y == 0 || x == width - 1 || y == height - 1) ? new Wall()
                        : random.Next(10) switch
                        {
                            0 => new Enemy { Strength = random.Next(1, 6) },
                            1 or 2 => new Pickup { Item = items[random.Next(items.Length)] },
                            _ => null,
                        };
                    if (e == null) continue;
                    e.Position = new Cell(x, y);
                    level.Entities.Add(e);
                    level.ByCell[e.Position] = e;
                }
                var player = new Player { Position = new Cell(1, 1) };
                level.Entities.Add(player);
                return level;
            }
        }

        public class Spinner : MBehaviour
        {
            public float speed;
            private float _angle;

            private void Awake() => _angle = speed;
            private void Update() => _angle += speed;
        }

        public static class Program
        {
            public static Level? Current;
            public static int Frames;

            public static void SetupGame()
            {
                Current = Level.Build(24, 16, 7);
                var player = Current.Entities.OfType<Player>().Single();
                foreach (var pickup in Current.Entities.OfType<Pickup>()) player.Inventory.Add(pickup.Item);
                int score = Current.Entities.Sum(e => e.Score);
                Log.Print($"SetupGame: {Current.Entities.Count} entities, score {score}, items {string.Join(",", player.Inventory.Items)}");
            }

            public static void RunGame()
            {
                var enemies = Current!.Entities.OfType<Enemy>().OrderByDescending(e => e.Strength).Take(3).ToList();
                LifeCycleMgr.Instance!.AddUpdateTask(() => Frames++);
                Log.Print("RunGame: strongest " + string.Join("; ", enemies));
            }
        }
        """;
}
