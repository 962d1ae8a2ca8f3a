#version 330
// Only the depth is kept; the map has no colour.
void main()
{
}
