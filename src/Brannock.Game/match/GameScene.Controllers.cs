using Brannock.Engine;

namespace Brannock.Game.Scenes;

// The game scene's controllers on its "Camera" object, in the order their start-up needs: the menus
// first (they discover the menu tree and start the services), then the match, gun and aiming controllers.
public static partial class GameScene
{
    static partial void AttachControllers(SceneObject camera)
    {
        camera.AddComponent<Menus>();
        camera.AddComponent<Game>();
        camera.AddComponent<Guns>();
        camera.AddComponent<Gyro>();
    }
}
