namespace Skyrune.Cloud;
