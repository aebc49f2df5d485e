#version 330
in vec4 fragColor;
out vec4 finalColor;

// The sky's vertex colours carry the screen shades already: a colour passed on is the cheapest pixel.
void main()
{
    finalColor = vec4(fragColor.rgb, 1.0);
}
