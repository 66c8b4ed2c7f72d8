// Enemy roster and spawning: the owner of the roster (enemy types by category, their templates, speeds
// and attack delays, introductions at fixed levels) fills this part in.
namespace Shirokage.Game.Run;

public sealed partial class GameManager;
