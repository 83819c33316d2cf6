using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The root of a room scene. Fields and start-up are completed with the game scene spine.</summary>
public class RoomController : Behaviour
{
}
