namespace Varnhold.Game;
