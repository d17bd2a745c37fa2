using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// Plates mode: twenty plates across both lanes, shared by both shooters. A hit shatters the plate into
// flying pieces and books its value; the round ends as soon as no plate is left.
public sealed partial class Game
{
    public const int PlateCount = 20;

    /// <summary>The plate scale the shatter template is made for; a plate's shatter is its x scale over this.</summary>
    public const float ShatterPlateScale = 0.14f;

    /// <summary>A flying piece's scale for a size factor of 1.</summary>
    public const float ShatterPieceScale = 0.12f;

    /// <summary>How long a piece flies before it is put away.</summary>
    public const float ShatterPieceSeconds = 2f;

    /// <summary>The plate set and what a plate breaks into, from the scene.</summary>
    public SceneObject? PlateSet;
    public SceneObject? PlateShatter;

    /// <summary>Plates not yet shot; 20 at set-up.</summary>
    public int ShatterObjectsLeft = PlateCount;

    private static readonly WaitSeconds PieceLife = new(ShatterPieceSeconds);

    // A round's shatters are copied from the template at its set-up and wait, unawoken, under a switched-off
    // store: a hit in the round takes one instead of copying a tree of pieces. Each is used once.
    private readonly List<SceneObject> readyShatters = new();
    private SceneObject? shatterStore;

    // Every flying piece is put away by a routine run again, not a new iterator.
    private readonly RoutinePool<PieceLifeSteps> pieceLives = new();

    private void ResetPlates()
    {
        ShatterObjectsLeft = PlateCount;
        SceneObject.Destroy(shatterStore);
        shatterStore = null;
        readyShatters.Clear();
    }

    private void SetupPlates()
    {
        if (PlateSet is null)
            Log.Error("The plate set template is missing");
        else
            InstantiatedTargets[0] = SceneObject.Instantiate(PlateSet, Vector3.Zero, Quaternion.Identity);
        PrepareShatters();
        StartTask(nameof(ShowRules), "RulesPlate");
    }

    private void PrepareShatters()
    {
        if (PlateShatter is null)
            return;
        shatterStore = new SceneObject("PlateShatters");
        shatterStore.SetActive(false);
        for (int i = 0; i < PlateCount; i++)
            readyShatters.Add(SceneObject.Instantiate(PlateShatter, shatterStore.Transform));
    }

    // A shatter standing at the position, unrotated, as a copy of the template would: a prepared one wakes
    // up as a root of the scene now, exactly when a copy made now would.
    private SceneObject TakeShatter(SceneObject template, Vector3 position)
    {
        for (int i = readyShatters.Count - 1; i >= 0; i--)
        {
            var ready = readyShatters[i];
            readyShatters.RemoveAt(i);
            if (ready.IsDestroyed)
                continue;
            ready.Transform.LocalPosition = position;
            ready.Transform.LocalRotation = Quaternion.Identity;
            ready.Transform.SetParent(null, keepWorld: false);
            return ready;
        }
        return SceneObject.Instantiate(template, position, Quaternion.Identity);
    }

    private void HitPlate(BulletInfo bullet, SceneObject plate)
    {
        // A plate is taken once: a second bullet already on its way when it broke finds nothing.
        if (!plate.ActiveSelf)
            return;
        plate.SetActive(false);
        Shatter(plate);

        ShatterObjectsLeft--;
        if (Menus.GameMode != 0)
            Score(bullet.WasYou, ScoringPartValue(plate));
        if (ShatterObjectsLeft == 0 && !Menus.GameEnded)
            StopClockAndGameOver();
    }

    // The pieces only look the part: their flight is drawn from the shared generator and scores nothing.
    private void Shatter(SceneObject plate)
    {
        if (PlateShatter is null)
            return;
        var shatter = TakeShatter(PlateShatter, plate.Transform.Position);
        shatter.Transform.LocalScale = new Vector3(plate.Transform.LocalScale.X / ShatterPlateScale);
        // The range menu's plate breaks where it stands, without throwing pieces down the hall.
        float forward = Menus.GameMode != 0 ? 10f : 0f;
        var pieces = shatter.Transform;
        for (int i = 0; i < pieces.ChildCount; i++)
        {
            var piece = pieces.GetChild(i).SceneObject;
            float s = EngineRandom.Range(0.3f, 1.7f);
            piece.Transform.LocalScale = new Vector3(s * ShatterPieceScale);
            if (piece.GetComponent<RigidBody>() is { } body)
            {
                body.AngularVelocity = new Vector3(EngineRandom.Range(-20, 20), EngineRandom.Range(-20, 20), EngineRandom.Range(8, 14));
                body.Velocity = new Vector3(EngineRandom.Range(-20, 20), EngineRandom.Range(0, 10), forward);
            }
            RunTask(nameof(DestroyShatterPieces), piece);
        }
        // The emptied shatter goes too, even when a mode switch stops the tasks that put its pieces away.
        SceneObject.Destroy(shatter, ShatterPieceSeconds + 0.5f);
    }

    /// <summary>Puts one flying piece away after its flight.</summary>
    public IEnumerator DestroyShatterPieces(SceneObject Piece) => pieceLives.Take().Begin(Piece);

    private sealed class PieceLifeSteps : Routine
    {
        private SceneObject? piece;
        private bool waited;

        public PieceLifeSteps Begin(SceneObject flying)
        {
            piece = flying;
            waited = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (piece is null)
                return false;
            if (!waited)
            {
                waited = true;
                Current = PieceLife;
                return true;
            }
            if (!piece.IsDestroyed)
                piece.SetActive(false);
            piece = null;
            Current = null;
            return false;
        }
    }
}
