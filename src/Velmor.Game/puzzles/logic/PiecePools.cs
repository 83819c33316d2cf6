using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The pieces a machine shows over and over (tiles, cubes), made once when the machine is created: one
/// first-in first-out queue of inactive copies per piece type. A piece is taken from the front and put straight
/// back at the end, so the copies of a type are reused in turn and a machine run any number of times never
/// makes or destroys an object.
/// </summary>
public sealed class PiecePools
{
    readonly Queue<GameObject>[] queues;

    PiecePools(Queue<GameObject>[] queues) => this.queues = queues;

    public int typeCount => queues.Length;

    /// <summary>
    /// Makes <paramref name="poolSize"/> copies of each template under <paramref name="parent"/>, inactive. A
    /// template that cannot be built is reported on <paramref name="owner"/>'s <paramref name="field"/> and
    /// gives null: the machine then stays inert rather than run with a type missing.
    /// </summary>
    public static PiecePools Make(Component owner, Template[] templates, int poolSize, Transform parent, string field,
                                  Action<GameObject> prepare = null)
    {
        var queues = new Queue<GameObject>[templates.Length];
        var made = new List<GameObject>();
        for (int t = 0; t < templates.Length; t++)
        {
            queues[t] = new Queue<GameObject>(poolSize);
            for (int n = 0; n < poolSize; n++)
            {
                GameObject piece;
                try { piece = owner.world.Instantiate(templates[t], parent); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DataErrors.Report(owner, $"{field}[{t}]", $"'{templates[t].path}' could not be built: {e.Message}");
                    foreach (var m in made) owner.world.Destroy(m);
                    return null;
                }
                piece.SetActive(false);
                prepare?.Invoke(piece);
                made.Add(piece);
                queues[t].Enqueue(piece);
            }
        }
        return new PiecePools(queues);
    }

    /// <summary>The next piece of a type, moved to the back of its queue (it stays as it was: the caller shows it).</summary>
    public GameObject Take(int type)
    {
        var piece = queues[type].Dequeue();
        queues[type].Enqueue(piece);
        return piece;
    }

    /// <summary>Every piece of every type.</summary>
    public IEnumerable<GameObject> all => queues.SelectMany(q => q);
}
