namespace Varnhold.Platform;
